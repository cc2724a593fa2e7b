/*
 * Turns the text of the monster table into an ordered list of monster designs plus a list of
 * messages about what was wrong in it. Load takes the text from the running engine and logs the
 * messages, while Parse works on given text and leaves them in the problems list. Both go through
 * Read, which lets ReadList convert the array entry by entry with ReadOne and fills in the
 * defaults if nothing was added. Bad content is turned into a fallback value and a message rather
 * than an exception. The sprite check must be set before Read runs, because ReadOne consults it
 * for each entry.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;

namespace Zanqor.Game.Content;

/// <summary>
/// The level's collection of monster templates, read from the "templates" list of
/// <c>tables/monsters.json</c> in order of introduction (the wave generator unlocks them by position).
/// An entry naming an unknown kind, element or sprite is reported by file and entry and becomes the
/// plain monster of its body size; a bad number is reported and its default stands. Without a usable
/// list the five shipped kinds are used.
/// </summary>
public sealed class MonsterTemplateTable
{
    /// <summary>
    /// Holds at least one template once Read has run. A broken entry still adds one, so later
    /// entries keep their position in the list.
    /// </summary>
    public readonly List<MonsterTemplateInfo> templates = new();
    /// <summary>
    /// Filled through Problem while reading. Load logs these messages, and after Parse the caller
    /// has to look at them.
    /// </summary>
    public readonly List<string> problems = new();

    /// <summary>Sprites that exist (null: do not check, e.g. before any sprite is known).</summary>
    public Func<string, bool>? spriteExists;

    /// <summary>Reads the collection from the running engine's assets and logs what was wrong.</summary>
    public static MonsterTemplateTable Load()
    {
        // Without a running engine the text stays null, which leads to the default kinds and no
        // message.
        string? text = GameEngine.HasCurrent ? GameEngine.Current.Resources.LoadText(MonsterTables.MonstersFile) : null;
        var t = new MonsterTemplateTable();
        // With no sprite names known, IsDefined could accept nothing and each entry would fall
        // back to the plain monster, so the check is left out.
        if (Sprite.Names.Count > 0) t.spriteExists = Sprite.IsDefined;
        t.Read(text);
        using (var log = GameLog.Batch(MonsterTables.MonstersFile + " templates"))
            for (int i = 0; i < t.problems.Count; i++) log.Warning("templates", t.problems[i]);
        return t;
    }

    /// <summary>
    /// Reads given text without needing an engine and logs nothing. Null text gives the default
    /// kinds.
    /// </summary>
    public static MonsterTemplateTable Parse(string? text, Func<string, bool>? spriteExists = null)
    {
        var t = new MonsterTemplateTable { spriteExists = spriteExists };
        t.Read(text);
        return t;
    }

    private void Problem(string entry, string what) =>
        problems.Add($"{MonsterTables.MonstersFile}: entry '{GameLog.Clip(entry, 60)}': {what}");

    /// <summary>
    /// The defaults replace only a list that came out empty. An empty array therefore gives the
    /// five kinds without a message, while an array with a single broken entry gives one plain
    /// monster.
    /// </summary>
    private void Read(string? text)
    {
        if (text != null) ReadList(text);
        if (templates.Count == 0) templates.AddRange(MonsterTemplateInfo.Defaults());
    }

    private void ReadList(string text)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted, so a hand-edited table may contain them.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException) { return; }   // the table's own reader reports a file that is not JSON
        using (doc)
        {
            // The kind of the root is tested first because TryGetProperty throws on anything but
            // an object. A missing "templates" property is no problem and leaves the list empty
            // for Read to fill.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("templates", out var list)) return;
            if (list.ValueKind != JsonValueKind.Array) { Problem("templates", "is not a list; the shipped kinds are used"); return; }
            int i = 0;
            // The index is raised after use, so the first entry is reported as templates[0].
            foreach (var e in list.EnumerateArray()) templates.Add(ReadOne(e, $"templates[{i++}]"));
        }
    }

    /// <summary>
    /// Always returns a template. The first bad kind, element or sprite ends the reading of the
    /// entry, so what follows it is neither read nor reported.
    /// </summary>
    private MonsterTemplateInfo ReadOne(JsonElement e, string entry)
    {
        if (e.ValueKind != JsonValueKind.Object) { Problem(entry, "is not an object; the plain monster is used"); return MonsterTemplateInfo.Plain(0.9f); }
        // Read before the names, so that each later fallback can keep the size the entry asked
        // for.
        float bodySize = Float(e, entry, "bodySize", 0.9f, 0.05f, 5f);
        var info = new MonsterTemplateInfo { bodySize = bodySize };

        string? kindName = Text(e, "kind");
        // Enum.TryParse also accepts numbers as text, so a name starting with a digit is refused:
        // "3" is not a kind. An empty name is treated as '0' and refused the same way. Matching is
        // case-sensitive.
        if (kindName == null || char.IsDigit(kindName.Length > 0 ? kindName[0] : '0')
            || !Enum.TryParse<EnemyController.TypeEnemy>(kindName, out var kind) || !Enum.IsDefined(kind) || kind == EnemyController.TypeEnemy.Unknown)
        {
            Problem(entry + ".kind", $"'{GameLog.Clip(kindName ?? "(none)", 40)}' is not a monster kind; the plain monster of its size is used");
            return MonsterTemplateInfo.Plain(bodySize);
        }
        info.kind = kind;

        // A missing element goes through the same parsing as the name "unknown", so the enum must
        // keep a member spelled exactly so. An element that is present but not a string gives null
        // and is rejected.
        string? elementName = e.TryGetProperty("element", out _) ? Text(e, "element") : "unknown";
        if (elementName == null || char.IsDigit(elementName.Length > 0 ? elementName[0] : '0')
            || !Enum.TryParse<CharacterController.Element>(elementName, out var element) || !Enum.IsDefined(element))
        {
            Problem(entry + ".element", $"'{GameLog.Clip(elementName ?? "(none)", 40)}' is not an element; the plain monster of its size is used");
            return MonsterTemplateInfo.Plain(bodySize);
        }
        info.element = element;

        string? sprite = e.TryGetProperty("sprite", out _) ? Text(e, "sprite") : MonsterTemplateInfo.DefaultSprite(kind);
        // The null test comes first because IsPlainName reads the length. The existence test runs
        // only when a check was supplied.
        if (sprite == null || !IsPlainName(sprite) || spriteExists != null && !spriteExists(sprite))
        {
            Problem(entry + ".sprite", $"'{GameLog.Clip(sprite ?? "(none)", 40)}' is not a sprite of the game; the plain monster of its size is used");
            return MonsterTemplateInfo.Plain(bodySize);
        }
        info.sprite = sprite;

        // Only a JSON true counts; a missing value, 1 or "true" gives false without a message.
        info.canBoostElemental = e.TryGetProperty("canBoostElemental", out var boost) && boost.ValueKind == JsonValueKind.True;
        info.poisonResistance = Float(e, entry, "poisonResistance", 0f, 0f, 100f);
        info.burnedResistance = Float(e, entry, "burnedResistance", 0f, 0f, 100f);
        info.coldResistance = Float(e, entry, "coldResistance", 0f, 0f, 100f);
        // The fallbacks from here on are the field initial values of MonsterTemplateInfo, so a
        // default is changed there. These numbers are checked for each kind, even those the kind
        // does not use.
        info.healPerSecondInPercent = Float(e, entry, "healPerSecondInPercent", info.healPerSecondInPercent, 0f, 1000f);
        info.healRadius = Float(e, entry, "healRadius", info.healRadius, 0f, 20f);
        info.slowRadius = Float(e, entry, "slowRadius", info.slowRadius, 0f, 20f);
        info.speedUpMultiplier = Float(e, entry, "speedUpMultiplier", info.speedUpMultiplier, 1f, 10f);
        info.delayToSpawnChild = Range(e, entry, "delayToSpawnChild", info.delayToSpawnChild, 0.1f, 120f);
        info.delayToSpeedUp = Range(e, entry, "delayToSpeedUp", info.delayToSpeedUp, 0.1f, 120f);
        info.speedUpDuration = Range(e, entry, "speedUpDuration", info.speedUpDuration, 0.05f, 60f);
        var n = Range(e, entry, "numberOfChildShooted", new Vector2(info.numberOfChildShooted.x, info.numberOfChildShooted.y), 0f, 8f);
        // The casts drop the fraction, so [1.9, 2.5] becomes (1, 2).
        info.numberOfChildShooted = ((int)n.X, (int)n.Y);
        return info;
    }

    // Sprite names are file names of the sprite folder: letters, digits and underscores only.
    private static bool IsPlainName(string s)
    {
        if (s.Length == 0 || s.Length > 64) return false;
        foreach (char c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// Gives null both for a missing property and for one that is not a string. Callers that must
    /// tell these apart ask TryGetProperty first.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A missing number gives the fallback silently, a bad one gives it with a message. Both limits
    /// are allowed: bodySize 5 is kept, while 7 is reported and becomes 0.9.
    /// </summary>
    private float Float(JsonElement e, string entry, string name, float fallback, float min, float max)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // The kind is tested first because TryGetSingle throws on a value that is not a number.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && f >= min && f <= max) return f;
        Problem($"{entry}.{name}", $"'{GameLog.Clip(v.GetRawText(), 40)}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; {fallback.ToString(CultureInfo.InvariantCulture)} is used");
        return fallback;
    }

    /// <summary>
    /// Accepts or refuses the pair as a whole, so one bad bound discards both. Equal bounds such as
    /// [3, 3] pass, but [4, 2.5] is refused because the high end is below the low one.
    /// </summary>
    private Vector2 Range(JsonElement e, string entry, string name, Vector2 fallback, float min, float max)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
            && v[0].TryGetSingle(out var a) && v[1].TryGetSingle(out var b)
            && float.IsFinite(a) && float.IsFinite(b) && a >= min && b >= a && b <= max)
            return new Vector2(a, b);
        Problem($"{entry}.{name}", $"'{GameLog.Clip(v.GetRawText(), 40)}' is not a range [low, high] from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; the built-in range is used");
        return fallback;
    }
}
