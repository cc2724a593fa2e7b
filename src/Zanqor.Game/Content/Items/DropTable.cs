/*
 * Supplies the chances and weighted lists that decide which power-ups and power-downs drop, and
 * copies them into an item manager. Current reads the JSON file of the assets folder through Read
 * and keeps the result in static fields until the folder changes or Reset is called. Read checks
 * the chances with Chance and the list items with Entries and Entry, logging what it refuses. If
 * the file is absent, unreadable or not a JSON object, BuiltIn provides the whole table instead.
 * ApplyTo is the step that makes a table take effect.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanqor.Engine;
using Zanqor.Game.Items;
using Zanqor.Game.Services;

namespace Zanqor.Game.Content;

/// <summary>
/// The drop table (<c>assets/tables/drops.json</c>): the chances and the weighted power-up and
/// power-down lists. Entries are read one by one: a bad one (an unknown type, a type in the wrong
/// list, a broken weight) is reported by file and entry and skipped, the rest stay.
/// </summary>
public sealed class DropTable
{
    public const string FileName = "drops.json";
    /// <summary>
    /// Length of each intensityWeight array, one weight per level intensity. Entry refuses shorter
    /// lists, and the arrays in BuiltIn must be kept at this length by hand.
    /// </summary>
    public const int Intensities = 10;

    /// <summary>
    /// These starting values are also the fallbacks: Read passes them to Chance, and BuiltIn keeps
    /// them unchanged.
    /// </summary>
    public float powerUpDropRate = 0.06f, powerUpDropRateIncreaseWhenKillSmallEnemy = 0.001f;
    public float powerDownDropRate = 0.03f, powerDownDropRateIncreaseWhenKillSmallEnemy = 0.001f;
    public readonly List<(PowerUpType type, float weight, float[] intensityWeight)> powerUps = new(), powerDowns = new();

    private static DropTable? loaded;
    private static string? loadedFrom;

    /// <summary>The table of the assets folder, read once; without a readable file the built-in one.</summary>
    public static DropTable Current
    {
        get
        {
            var dir = GameBootstrap.AssetsDirectory;
            // The cached table counts only for the folder it came from, so a changed assets folder
            // causes a new read. A null folder matches a null loadedFrom and reuses the built-in
            // table.
            if (loaded != null && loadedFrom == dir) return loaded;
            loadedFrom = dir;
            var path = dir == null ? null : Path.Combine(dir, Data.GameTables.Folder, FileName);
            DropTable? t = null;
            if (path != null && File.Exists(path))
            {
                // Read deals with malformed text itself, so only file access errors are caught
                // here. They leave t null, which selects the built-in table below.
                try { t = Read(File.ReadAllText(path)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"The table '{FileName}' could not be read: {GameLog.Clip(e.Message, 200)}");
                }
            }
            // The fallback is cached too, so a missing or unreadable file is not tried and logged
            // again on each access.
            return loaded = t ?? BuiltIn();
        }
    }

    /// <summary>Forgets the loaded table (tests that change the assets folder).</summary>
    public static void Reset() => loaded = null;

    /// <summary>Reads a table; a text that is no table at all gives the built-in one (logged).</summary>
    public static DropTable Read(string text)
    {
        using var log = GameLog.Batch(FileName);
        JsonObject? root;
        // The cast gives null for an array, a single value or the literal null; the check after it
        // turns those into the built-in table.
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }) as JsonObject; }
        catch (JsonException e)
        {
            log.Error("parse", $"{FileName} could not be read ({GameLog.Clip(e.Message)}); the built-in drops are used.");
            return BuiltIn();
        }
        if (root == null)
        {
            log.Error("parse", $"{FileName} is not an object; the built-in drops are used.");
            return BuiltIn();
        }
        // Starts from an empty table, not from BuiltIn. Missing chances keep their defaults, but a
        // missing "powerUps" or "powerDowns" leaves that list empty, so a file has to name every
        // item it wants dropped.
        var t = new DropTable();
        t.powerUpDropRate = Chance(root, "powerUpDropRate", t.powerUpDropRate, log);
        t.powerUpDropRateIncreaseWhenKillSmallEnemy = Chance(root, "powerUpDropRateIncreaseWhenKillSmallEnemy", t.powerUpDropRateIncreaseWhenKillSmallEnemy, log);
        t.powerDownDropRate = Chance(root, "powerDownDropRate", t.powerDownDropRate, log);
        t.powerDownDropRateIncreaseWhenKillSmallEnemy = Chance(root, "powerDownDropRateIncreaseWhenKillSmallEnemy", t.powerDownDropRateIncreaseWhenKillSmallEnemy, log);
        Entries(root["powerUps"], "powerUps", false, t.powerUps, log);
        Entries(root["powerDowns"], "powerDowns", true, t.powerDowns, log);
        return t;
    }

    /// <summary>
    /// An absent name, or one set to null, gives the fallback without a message. A value that is
    /// present but unusable is logged: 1.5 for powerUpDropRate leaves 0.06. Both ends, 0 and 1, are
    /// accepted.
    /// </summary>
    private static float Chance(JsonObject root, string name, float fallback, LogBatch log)
    {
        var node = root[name];
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= 0 && d <= 1) return (float)d;
        log.Error(name, $"{FileName}: \"{name}\" must be a number from 0 to 1; {fallback} is used.");
        return fallback;
    }

    private static void Entries(JsonNode? node, string list, bool powerDowns, List<(PowerUpType, float, float[])> into, LogBatch log)
    {
        if (node == null) return;
        if (node is not JsonArray array)
        {
            log.Error(list, $"{FileName}: \"{list}\" is not a list; it is left empty.");
            return;
        }
        for (int i = 0; i < array.Count; i++)
        {
            var problem = Entry(array[i], powerDowns, out var entry);
            if (problem != null)
            {
                // Logged under the list's name, not the entry's index, so all bad entries of a
                // list share one key in the batch.
                log.Error(list, $"{FileName}: {list}[{i}] {problem}; skipped.");
                continue;
            }
            into.Add(entry);
        }
    }

    /// <summary>
    /// Returns null on success, otherwise a phrase that completes the message "powerUps[2] ...;
    /// skipped." in Entries. The out value is only meaningful when the result is null.
    /// </summary>
    private static string? Entry(JsonNode? node, bool powerDown, out (PowerUpType, float, float[]) entry)
    {
        entry = default;
        if (node is not JsonObject o) return "is not an entry";
        if (o["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var name)) return "has no type name";
        // Names must match in case. Enum.TryParse also accepts numbers as text, and such a number
        // could pass IsDefined, so anything that parses as an integer is refused.
        if (!Enum.TryParse<PowerUpType>(name, false, out var type) || !Enum.IsDefined(type) || int.TryParse(name, out _))
            return $"names the unknown power-up type \"{GameLog.Clip(name)}\"";
        // Types numbered 100 and up are power-downs. A type of value 100 in "powerUps" compares
        // true with false and is refused; in "powerDowns" both sides are true and it passes. New
        // enum members must keep to this split.
        if (((int)type >= 100) != powerDown) return $"puts {type} in the wrong list";
        float weight = 0f;
        if (o["weight"] is JsonValue wv)
        {
            if (!wv.TryGetValue<double>(out var w) || !double.IsFinite(w) || w < 0) return "has a weight that is not a number of 0 or more";
            weight = (float)w;
        }
        // With a list, the first ten numbers are taken and further ones ignored. Without one, the
        // plain weight is repeated: a weight of 12 becomes ten times 12. If both are missing,
        // every weight is 0.
        var byIntensity = new float[Intensities];
        if (o["intensityWeight"] is JsonArray iw)
        {
            if (iw.Count < Intensities) return $"has {iw.Count} intensity weights (one per level intensity, {Intensities}, are needed)";
            for (int k = 0; k < Intensities; k++)
            {
                if (iw[k] is not JsonValue kv || !kv.TryGetValue<double>(out var x) || !double.IsFinite(x) || x < 0)
                    return $"has intensity weight {k} that is not a number of 0 or more";
                byIntensity[k] = (float)x;
            }
        }
        else if (o["intensityWeight"] != null) return "has intensity weights that are not a list";
        else Array.Fill(byIntensity, weight);
        entry = (type, weight, byIntensity);
        return null;
    }

    /// <summary>The game's own drops, used when there is no table to read.</summary>
    public static DropTable BuiltIn()
    {
        var t = new DropTable();
        t.powerUps.Add((PowerUpType.FireRateUp, 20f, new[] { 22f, 20f, 20f, 18f, 18f, 16f, 16f, 15f, 14f, 14f }));
        t.powerUps.Add((PowerUpType.CoinBonus, 14f, new[] { 16f, 15f, 14f, 14f, 13f, 13f, 12f, 12f, 12f, 12f }));
        t.powerUps.Add((PowerUpType.CallSupport, 12f, new[] { 10f, 11f, 12f, 12f, 13f, 13f, 14f, 14f, 15f, 15f }));
        t.powerUps.Add((PowerUpType.FirePowerUp, 20f, new[] { 22f, 20f, 20f, 18f, 18f, 17f, 16f, 16f, 15f, 15f }));
        t.powerUps.Add((PowerUpType.SlowMonster, 12f, new[] { 8f, 10f, 11f, 12f, 13f, 14f, 15f, 15f, 16f, 16f }));
        t.powerUps.Add((PowerUpType.Knockback, 10f, new[] { 8f, 9f, 10f, 11f, 12f, 12f, 13f, 13f, 14f, 14f }));
        t.powerUps.Add((PowerUpType.Biggun, 12f, new[] { 10f, 11f, 12f, 12f, 13f, 13f, 14f, 14f, 15f, 15f }));
        t.powerDowns.Add((PowerUpType.MonsterRage, 10f, new[] { 6f, 8f, 10f, 10f, 11f, 12f, 12f, 13f, 14f, 14f }));
        t.powerDowns.Add((PowerUpType.MonsterExpand, 10f, new[] { 6f, 8f, 10f, 10f, 11f, 12f, 12f, 13f, 14f, 14f }));
        t.powerDowns.Add((PowerUpType.PlayerSlow, 8f, new[] { 5f, 6f, 8f, 9f, 10f, 10f, 11f, 12f, 12f, 12f }));
        return t;
    }

    /// <summary>Fills the item manager's chances and drop lists from this table.</summary>
    public void ApplyTo(ItemManager manager)
    {
        manager.powerUpDropRate = powerUpDropRate;
        manager.powerUpDropRateIncreaseWhenKillSmallEnemy = powerUpDropRateIncreaseWhenKillSmallEnemy;
        manager.powerDownDropRate = powerDownDropRate;
        manager.powerDownDropRateIncreaseWhenKillSmallEnemy = powerDownDropRateIncreaseWhenKillSmallEnemy;
        // The lists are emptied first, so applying a table again replaces the drops instead of
        // doubling them.
        manager.powerUpDropWeights.Clear();
        manager.powerDownDropWeights.Clear();
        // Item caches one prefab per type, so applying again hands out the same prefabs.
        foreach (var (type, weight, by) in powerUps) manager.powerUpDropWeights.Add(new PowerUpDropWeight(PowerUpTemplates.Item(type), type, weight, by));
        foreach (var (type, weight, by) in powerDowns) manager.powerDownDropWeights.Add(new PowerUpDropWeight(PowerUpTemplates.Item(type), type, weight, by));
    }
}
