/*
 * Holds the tunable numbers for monsters, waves and body colours, and writes them into wave
 * managers and enemies. The field initialisers are the defaults; Read lays the JSON over them,
 * with each value checked by a small typed reader that keeps the default when it refuses. Refusals
 * are collected by Problem rather than thrown. Load reads from the engine's assets and logs the
 * collected problems, while Parse takes a text and leaves them for the caller to inspect. The two
 * ApplyTo overloads then pass the numbers on.
 */
using System.Globalization;
using System.Text.Json;
using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Content;

/// <summary>
/// The play field's design numbers, read from <c>tables/monsters.json</c> under the assets folder.
/// A missing file, a malformed file or a bad entry is reported with the file and entry, and the
/// built-in default is used for what could not be read.
/// </summary>
public sealed class MonsterTables
{
    public const string MonstersFile = "tables/monsters.json";

    /// <summary>
    /// The shared speed and score serve every kind that has no entry in kinds, and they are also
    /// the fallback for a kind's own missing values.
    /// </summary>
    public float moveSpeed = 1.1f;
    public int score = 10;
    public int childrenMin = 2, childrenMax = 2;
    public float bodySize = 0.9f, sizeOnCamera = 0.9f;
    /// <summary>
    /// Holds only the kinds the file lists; ApplyTo falls back to the shared values for the rest.
    /// </summary>
    public readonly Dictionary<EnemyController.TypeEnemy, (float moveSpeed, int score)> kinds = new();
    public int numberOfWaves = 3;
    public bool haveTanker = true;
    public (int x, int y) baseTankerHPLevelRange = (3, 15);
    public (int x, int y) basePopcornHPLevelRange = (1, 2);
    /// <summary>
    /// Listed from the highest share of the level's maximum HP to the lowest. A list from the file
    /// replaces this one as a whole and keeps the file's order.
    /// </summary>
    public readonly List<MonsterColorSettingOfLevel> bodyColors = new()
    {
        new(BodyColorType.Red, 0.85f), new(BodyColorType.Pink, 0.7f), new(BodyColorType.Purple, 0.55f),
        new(BodyColorType.DarkBlue, 0.4f), new(BodyColorType.LightBlue, 0.25f), new(BodyColorType.Green, 0.1f),
    };

    /// <summary>Problems found while reading, one line each ("file: entry: what").</summary>
    public readonly List<string> problems = new();
    // The kind of each problem (its entry without list indexes), so repeats fold into one line.
    private readonly List<string> problemKinds = new();

    /// <summary>Loads the tables from the running engine's assets (defaults when there are none).</summary>
    public static MonsterTables Load()
    {
        // Without a running engine the text is null, which is treated like a missing file:
        // defaults plus one reported problem.
        string? text = GameEngine.HasCurrent ? GameEngine.Current.Resources.LoadText(MonstersFile) : null;
        var t = new MonsterTables();
        if (text == null) t.Problem("", "file is missing; built-in values are used");
        else t.Read(text);
        // Logging waits until reading is done. Both lists grow together in Problem, so index i
        // gives a message and its kind.
        using (var log = GameLog.Batch(MonstersFile))
            for (int i = 0; i < t.problems.Count; i++) log.Warning(t.problemKinds[i], t.problems[i]);
        return t;
    }

    /// <summary>Reads the JSON text over the defaults.</summary>
    public static MonsterTables Parse(string text)
    {
        var t = new MonsterTables();
        t.Read(text);
        return t;
    }

    /// <summary>
    /// The only place that adds to the two lists, which must stay equally long. The kind drops the
    /// details: "bodyColors[3].minRatioOfLevelMaxHp" becomes "bodyColors", any "kinds." entry
    /// becomes "kinds", and "waves.haveTanker" stays whole. An empty entry means the problem
    /// concerns the whole file.
    /// </summary>
    private void Problem(string entry, string what)
    {
        entry = GameLog.Clip(entry, 60);
        problems.Add(entry.Length == 0 ? $"{MonstersFile}: {what}" : $"{MonstersFile}: entry '{entry}': {what}");
        int bracket = entry.IndexOf('[');
        problemKinds.Add(entry.StartsWith("kinds.", StringComparison.Ordinal) ? "kinds" : bracket >= 0 ? entry[..bracket] : entry);
    }

    private static string Raw(JsonElement v) => GameLog.Clip(v.GetRawText(), 40);

    private void Read(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { Problem("", $"not valid JSON ({e.Message}); built-in values are used"); return; }
        // Elements are only valid while the document is open, so every value is copied into fields
        // before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Problem("", "the top level is not an object; built-in values are used"); return; }

            // Sections are independent: a missing one is reported and the next is still read. This
            // one must come before "kinds", whose entries fall back to the moveSpeed and score set
            // here.
            if (Section(root, "monster", out var m))
            {
                moveSpeed = Float(m, "monster.moveSpeed", moveSpeed, 0f, 50f);
                score = Int(m, "monster.score", score, 0, 1_000_000);
                childrenMin = Int(m, "monster.childrenMin", childrenMin, 0, 8);
                childrenMax = Int(m, "monster.childrenMax", childrenMax, 0, 8);
                // Each bound may be valid alone yet clash with the other. With childrenMin 3 and
                // childrenMax 1, the maximum is raised to 3, so the range is never reversed.
                if (childrenMax < childrenMin) { Problem("monster.childrenMax", "is below childrenMin; childrenMin is used"); childrenMax = childrenMin; }
                bodySize = Float(m, "monster.bodySize", bodySize, 0.05f, 5f);
                sizeOnCamera = Float(m, "monster.sizeOnCamera", sizeOnCamera, 0.05f, 5f);
            }
            if (Section(root, "kinds", out var k))
            {
                foreach (var prop in k.EnumerateObject())
                {
                    // TryParse also accepts numbers as text, hence the test for a leading digit.
                    // An empty name already fails TryParse, so reading its first character is
                    // never reached.
                    if (!Enum.TryParse<EnemyController.TypeEnemy>(prop.Name, out var type) || !Enum.IsDefined(type)
                        || type == EnemyController.TypeEnemy.Unknown || char.IsDigit(prop.Name[0]) || prop.Value.ValueKind != JsonValueKind.Object)
                    {
                        Problem("kinds." + prop.Name, "is not a monster kind with settings; ignored");
                        continue;
                    }
                    // A kind may give just one of the two numbers: the other comes from the shared
                    // value and is reported as missing. If a kind appears twice, the later entry
                    // wins.
                    kinds[type] = (Float(prop.Value, $"kinds.{prop.Name}.moveSpeed", moveSpeed, 0f, 50f),
                                   Int(prop.Value, $"kinds.{prop.Name}.score", score, 0, 1_000_000));
                }
            }
            if (Section(root, "waves", out var w))
            {
                numberOfWaves = Int(w, "waves.numberOfWaves", numberOfWaves, 1, 20);
                haveTanker = Bool(w, "waves.haveTanker", haveTanker);
                baseTankerHPLevelRange = Pair(w, "waves.baseTankerHPLevelRange", baseTankerHPLevelRange);
                basePopcornHPLevelRange = Pair(w, "waves.basePopcornHPLevelRange", basePopcornHPLevelRange);
            }
            // Unlike the sections above, a missing "bodyColors" is not reported; the built-in
            // colours simply stay.
            if (root.TryGetProperty("bodyColors", out var colors))
            {
                if (colors.ValueKind != JsonValueKind.Array) Problem("bodyColors", "is not a list; built-in colours are used");
                else ReadColors(colors);
            }
        }
    }

    private void ReadColors(JsonElement colors)
    {
        // Colours are gathered apart from the live list, which is replaced only if at least one
        // entry is good. An empty or wholly bad list keeps the six built-in colours, while two
        // good entries leave exactly two.
        var list = new List<MonsterColorSettingOfLevel>();
        int i = 0;
        foreach (var e in colors.EnumerateArray())
        {
            // The index advances for skipped entries too, so the number in a message matches the
            // position in the file.
            string entry = $"bodyColors[{i++}]";
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("color", out var c) || c.ValueKind != JsonValueKind.String
                || !Enum.TryParse<BodyColorType>(c.GetString(), out var type) || !Enum.IsDefined(type))
            {
                Problem(entry, "needs a colour name; skipped");
                continue;
            }
            // A missing or bad ratio does not drop the colour; it is reported and 0 is used.
            list.Add(new MonsterColorSettingOfLevel(type, Float(e, entry + ".minRatioOfLevelMaxHp", 0f, 0f, 1f)));
        }
        if (list.Count > 0) { bodyColors.Clear(); bodyColors.AddRange(list); }
    }

    private bool Section(JsonElement root, string name, out JsonElement section)
    {
        if (!root.TryGetProperty(name, out section)) { Problem(name, "is missing; built-in values are used"); return false; }
        if (section.ValueKind != JsonValueKind.Object) { Problem(name, "is not an object; built-in values are used"); return false; }
        return true;
    }

    /// <summary>
    /// Turns the path used in messages into the property to look up: "monster.score" gives "score".
    /// Without a dot, LastIndexOf returns -1 and the whole text is kept.
    /// </summary>
    private static string Leaf(string entry) => entry[(entry.LastIndexOf('.') + 1)..];

    /// <summary>
    /// The limits are inclusive. The kind is checked before TryGetSingle because that call throws
    /// on anything but a number. Numbers in messages use the invariant culture, so 0.5 reads the
    /// same on every system.
    /// </summary>
    private float Float(JsonElement obj, string entry, float fallback, float min, float max)
    {
        if (!obj.TryGetProperty(Leaf(entry), out var v)) { Problem(entry, $"is missing; {fallback.ToString(CultureInfo.InvariantCulture)} is used"); return fallback; }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f < min || f > max)
        {
            Problem(entry, $"'{Raw(v)}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; {fallback.ToString(CultureInfo.InvariantCulture)} is used");
            return fallback;
        }
        return f;
    }

    /// <summary>
    /// Fractions such as 2.5 fail TryGetInt32 and are reported, not rounded.
    /// </summary>
    private int Int(JsonElement obj, string entry, int fallback, int min, int max)
    {
        if (!obj.TryGetProperty(Leaf(entry), out var v)) { Problem(entry, $"is missing; {fallback} is used"); return fallback; }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
        {
            Problem(entry, $"'{Raw(v)}' is not a whole number from {min} to {max}; {fallback} is used");
            return fallback;
        }
        return i;
    }

    private bool Bool(JsonElement obj, string entry, bool fallback)
    {
        if (!obj.TryGetProperty(Leaf(entry), out var v)) { Problem(entry, $"is missing; {fallback} is used"); return fallback; }
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Problem(entry, $"'{Raw(v)}' is not true or false; {fallback} is used");
        return fallback;
    }

    /// <summary>
    /// The range is taken whole or not at all, so low and high never come from different sources.
    /// [3, 15] and [5, 5] pass; [15, 3] and [0, 2] give the fallback.
    /// </summary>
    private (int, int) Pair(JsonElement obj, string entry, (int x, int y) fallback)
    {
        if (!obj.TryGetProperty(Leaf(entry), out var v)) { Problem(entry, "is missing; the built-in range is used"); return fallback; }
        // Only numbers are asked for their value: a text or a list in the range is reported, never thrown.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
            && v[0].TryGetInt32(out var a) && v[1].TryGetInt32(out var b) && a >= 1 && b >= a && b <= 1_000_000)
            return (a, b);
        Problem(entry, $"'{Raw(v)}' is not a range [low, high] of whole numbers from 1; the built-in range is used");
        return fallback;
    }

    /// <summary>
    /// Replaces the manager's colour list with newly made settings, so applying twice does not add
    /// them twice. Only the upper children limit goes to the manager; the full range goes to each
    /// enemy.
    /// </summary>
    public void ApplyTo(WaveManager wm)
    {
        wm.numberOfWaves = numberOfWaves;
        wm.haveTanker = haveTanker;
        wm.baseTankerHPLevelRange = baseTankerHPLevelRange;
        wm.basePopcornHPLevelRange = basePopcornHPLevelRange;
        wm.childrenPerDeathMax = childrenMax;
        wm.monsterColorSettings.Clear();
        foreach (var c in bodyColors) wm.monsterColorSettings.Add(new MonsterColorSettingOfLevel(c.bodyColorType, c.minRatioOfLevelMaxHp));
    }

    /// <summary>
    /// The enemy's type must be set before this call, since it selects the speed and score, and
    /// bodyCharInfo must exist because its sizes are written here. Both sizes are single numbers
    /// used for width and height alike.
    /// </summary>
    public void ApplyTo(EnemyController enemy)
    {
        var (speed, sc) = kinds.TryGetValue(enemy.type, out var kv) ? kv : (moveSpeed, score);
        enemy.moveSpeed = speed;
        enemy.score = sc;
        enemy.numberOfChildSpawnedWhenDie = (childrenMin, childrenMax);
        enemy.bodyCharInfo.bodySize = new System.Numerics.Vector2(bodySize, bodySize);
        enemy.bodyCharInfo.sizeOnCamera = new System.Numerics.Vector2(sizeOnCamera, sizeOnCamera);
    }
}
