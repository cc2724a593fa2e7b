/*
 * Turns the JSON design tables into the fields of a GameInformation, keeping what reads and
 * logging what does not. LoadInto sends five files through Try, which reads the text and hands it,
 * with a log batch for that file, to a private Apply or Read method; the public overloads that
 * take text open a batch themselves and run the same code. A wrong outer shape fails the whole
 * file, while a bad number, upgrade table, mount entry or list row is dropped or replaced on its
 * own. Shell reads the plain fields of an object and Rows its lists. The five files fill separate
 * fields, so their order does not matter.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanqor.Engine;
using Zanqor.Game.Services;

namespace Zanqor.Game.Data;

/// <summary>
/// Reads the design tables shipped under "assets/tables/" into a <see cref="GameInformation"/>:
/// "game-information.json" (design numbers), "upgrades.json" (the four main upgrades), "mounts.json"
/// (the mount list with each mount's side-weapon and strength tables), "vireriduro.json" (the
/// encyclopedia) and "shop.json" (the diamond packs). A missing or broken table is logged and the
/// built-in defaults stay.
/// </summary>
public static class GameTables
{
    public const string Folder = "tables";

    /// <summary>
    /// Shell and Rows deserialize with these options. The combined resolver asks GameTablesJson
    /// first and falls back to reflection for types it does not list, so a new row type works
    /// without registration but needs a JsonSerializable attribute there to use a generated reader.
    /// Names match by exact case: "LevelInfos" would not fill levelInfos.
    /// </summary>
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
        // The table rows' readers are generated at build time (reading them by reflection cost a tenth
        // of a second at every start); any other type still reads by reflection.
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(
            GameTablesJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// The text is parsed into nodes before anything is deserialized, and that step does not see
    /// the serializer options above. Comments, trailing commas and the depth limit therefore have
    /// to be set here as well, or a table with a comment in it would already fail in Parse.
    /// </summary>
    private static readonly JsonDocumentOptions documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    /// <summary>Fills <paramref name="gi"/> from the tables in <c>assetsDirectory/tables</c>; returns how many tables loaded.</summary>
    public static int LoadInto(GameInformation gi, string? assetsDirectory)
    {
        if (assetsDirectory == null)
        {
            Log.Error("No assets folder: the design tables are missing, so upgrades and mounts are empty.");
            return 0;
        }
        var dir = Path.Combine(assetsDirectory, Folder);
        int loaded = 0;
        // The design numbers and upgrades are written into gi field by field, while the three
        // calls after them assign a finished result. If one of those readers throws, its
        // assignment does not run and gi keeps the value it had.
        loaded += Try(dir, "game-information.json", (text, log) => ApplyNumbers(gi, text, log));
        loaded += Try(dir, "upgrades.json", (text, log) => ApplyUpgrades(gi, text, log));
        loaded += Try(dir, "mounts.json", (text, log) => gi.mountInfos = ReadMounts(text, log));
        loaded += Try(dir, "vireriduro.json", (text, log) => gi.vireriduroInfo = ReadVireriduro(text, log));
        loaded += Try(dir, "shop.json", (text, log) => gi.shopIAPData = ReadShop(text, log));
        // Counts files, from 0 to 5, not rows: a shop.json with two skipped packs still adds 1,
        // since skipped rows do not throw.
        return loaded;
    }

    /// <summary>
    /// The tables read into an instance of their own, outside any scene (so on any thread); the game's
    /// instance takes them with <see cref="GameInformation.TakeTablesFrom"/>.
    /// </summary>
    public static GameInformation ReadAll(string? assetsDirectory)
    {
        // The new instance starts with the field defaults, so a file that fails leaves those in
        // place. The count from LoadInto is dropped here; failures show in the log alone.
        var gi = new GameInformation();
        LoadInto(gi, assetsDirectory);
        return gi;
    }

    /// <summary>
    /// Runs one file from reading to applying and gives 1 or 0 for the sum in LoadInto. A missing
    /// file or folder arrives as an IOException and wrong content as a JsonException or
    /// InvalidDataException; exception kinds outside the catch filter pass on to the caller.
    /// </summary>
    private static int Try(string dir, string file, Action<string, LogBatch> apply)
    {
        var path = Path.Combine(dir, file);
        // Disposed when the method exits by either return, so the batch covers the whole apply
        // call. The failure line in the catch goes straight to Log rather than through the batch.
        using var log = GameLog.Batch(file);
        try
        {
            apply(File.ReadAllText(path), log);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException or InvalidOperationException or FormatException)
        {
            Log.Error($"The table '{file}' could not be read: {GameLog.Clip(e.Message, 200)}");
            return 0;
        }
    }

    /// <summary>
    /// Malformed text throws a JsonException, but the valid JSON text "null" gives a null node,
    /// which is why callers cast with "as" and throw on null.
    /// </summary>
    private static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: documentOptions);

    /// <summary>
    /// The rows of a list: a missing list is empty, empty rows are dropped, and a row that does not
    /// read is reported by file and index and skipped while the others stay.
    /// </summary>
    private static List<T> Rows<T>(JsonNode? node, string file, string list, LogBatch log, Func<T, string?>? check = null) where T : class
    {
        var rows = new List<T>();
        // Covers both an absent property and one written as null; neither is logged.
        if (node == null) return rows;
        if (node is not JsonArray array)
        {
            // A wrong type here does not throw, so the fields already read by Shell survive with
            // an empty list beside them.
            log.Error(list, $"{file}: \"{list}\" is not a list; it is left empty.");
            return rows;
        }
        for (int i = 0; i < array.Count; i++)
        {
            // The index is the position in the file, with dropped entries counted. For [good,
            // null, bad] the null is passed over in silence and the bad row is reported as [2],
            // where a maintainer will find it.
            var e = array[i];
            if (e == null) continue;
            string? problem;
            T? row = null;
            try
            {
                // Deserializing one element at a time is what keeps a bad row from failing its
                // neighbours. The check runs after a successful read, and a null answer from it,
                // or no check at all, accepts the row.
                row = e.Deserialize<T>(options);
                problem = row == null ? "is empty" : check?.Invoke(row);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException or ArgumentException)
            {
                problem = "could not be read (" + GameLog.Clip(ex.Message) + ")";
            }
            if (problem != null)
            {
                log.Error(list, $"{file}: {list}[{i}] {problem}; skipped.");
                continue;
            }
            // Not null at this point: a null row has been given the problem "is empty" and skipped
            // above.
            rows.Add(row!);
        }
        return rows;
    }

    /// <summary>The object's own fields read as <typeparamref name="T"/>, its lists left out (they are read row by row).</summary>
    private static T Shell<T>(JsonObject o, params string[] lists) where T : class
    {
        // Leaving the lists out means a broken row cannot make the plain fields fail. The list
        // fields of the result hold whatever the class starts them with until the caller assigns
        // the output of Rows. Names in lists must match the JSON spelling exactly.
        var copy = new JsonObject();
        // A JSON node can have one parent, so adding a value that still belongs to o would throw;
        // hence the clone. The source object stays intact, and callers read their lists from it
        // afterwards.
        foreach (var (name, value) in o)
            if (Array.IndexOf(lists, name) < 0) copy[name] = value?.DeepClone();
        return copy.Deserialize<T>(options) ?? throw new InvalidDataException("the table is empty (null)");
    }

    /// <summary>
    /// An array, a number or null at the top is refused by exception. Through LoadInto that becomes
    /// a log line and a 0 from Try; a caller of a public text overload receives the exception
    /// itself.
    /// </summary>
    private static JsonObject Object(string text, string what) =>
        Parse(text) as JsonObject ?? throw new InvalidDataException($"{what} must be an object");

    /// <summary>The encyclopedia: the texts of each monster kind and the rewards per level.</summary>
    public static VireriduroInfo ReadVireriduro(string text) { using var log = GameLog.Batch("vireriduro.json"); return ReadVireriduro(text, log); }

    private static VireriduroInfo ReadVireriduro(string text, LogBatch log)
    {
        var o = Object(text, "the encyclopedia");
        var v = Shell<VireriduroInfo>(o, "monsterInfos", "rewardPrizeInfos");
        // An enum can be read from a number that has no named member, so the kind is checked after
        // reading and unknown ones are skipped.
        v.monsterInfos = Rows<MonsterInfo>(o["monsterInfos"], "vireriduro.json", "monsterInfos", log,
            m => Enum.IsDefined(m.type) ? null : $"names the unknown monster kind {(int)m.type}");
        v.rewardPrizeInfos = Rows<RewardPrizeInfo>(o["rewardPrizeInfos"], "vireriduro.json", "rewardPrizeInfos", log);
        return v;
    }

    /// <summary>The shop's diamond packs.</summary>
    public static ShopIAPData ReadShop(string text) { using var log = GameLog.Batch("shop.json"); return ReadShop(text, log); }

    private static ShopIAPData ReadShop(string text, LogBatch log)
    {
        var o = Object(text, "the shop");
        var shop = Shell<ShopIAPData>(o, "diamondPacks");
        // A null or empty packID rejects the row. Packs that share an ID all stay, in file order.
        shop.diamondPacks = Rows<DiamondPack>(o["diamondPacks"], "shop.json", "diamondPacks", log,
            p => string.IsNullOrEmpty(p.packID) ? "has no packID" : null);
        return shop;
    }

    /// <summary>Overrides the design numbers the file names; others keep their defaults.</summary>
    public static void ApplyNumbers(GameInformation gi, string text) { using var log = GameLog.Batch("game-information.json"); ApplyNumbers(gi, text, log); }

    private static void ApplyNumbers(GameInformation gi, string text, LogBatch log)
    {
        // The current value of each field is passed as its own fallback, so a name the file omits
        // leaves gi as it was, whether that is the default or an earlier setting.
        var n = Object(text, "the design numbers");
        gi.startGameDelay = Float(n, "startGameDelay", gi.startGameDelay, 0f, 60f, log);
        gi.sideGunUnlockLevel = Int(n, "sideGunUnlockLevel", gi.sideGunUnlockLevel, 0, int.MaxValue, log);
        gi.staminaLimit = Int(n, "staminaLimit", gi.staminaLimit, 1, 1_000_000, log);
        gi.staminaSubtractAmount = Int(n, "staminaSubtractAmount", gi.staminaSubtractAmount, 0, 1_000_000, log);
        // The lower limit of 1 keeps this interval positive, as for idleCoinInterval below. The
        // upper limit is 86400 * 365 = 31,536,000 seconds, a year of 365 days.
        gi.staminaRegenerationTime = Int(n, "staminaRegenerationTime", gi.staminaRegenerationTime, 1, 86400 * 365, log);
        gi.timeRequiredForX3 = Int(n, "timeRequiredForX3", gi.timeRequiredForX3, 0, int.MaxValue, log);
        gi.idleCoinInterval = Int(n, "idleCoinInterval", gi.idleCoinInterval, 1, 86400 * 365, log);
        gi.diamondToEnergyExchangeRate = Int(n, "diamondToEnergyExchangeRate", gi.diamondToEnergyExchangeRate, 0, 1_000_000, log);
        gi.energyGetByWatchAds = Int(n, "energyGetByWatchAds", gi.energyGetByWatchAds, 0, 1_000_000, log);
    }

    private static int Int(JsonObject n, string name, int fallback, int min, int max, LogBatch log)
    {
        // Absent and null both mean "not overridden" and are not logged, unlike a value that is
        // present but unusable.
        if (!n.TryGetPropertyValue(name, out var v) || v == null) return fallback;
        // Fractions, quoted numbers and values too large for an int fail TryGetValue, and the
        // range is inclusive. With staminaLimit from 1 to 1,000,000, a value of 0 is logged and
        // the default 50 stays, while 1 is taken.
        if (v is JsonValue jv && jv.TryGetValue<int>(out var i) && i >= min && i <= max) return i;
        log.Error(name, $"Design number \"{name}\" = {GameLog.Clip(v.ToJsonString())} is not a whole number from {min} to {max}; keeping {fallback}.");
        return fallback;
    }

    private static float Float(JsonObject n, string name, float fallback, float min, float max, LogBatch log)
    {
        if (!n.TryGetPropertyValue(name, out var v) || v == null) return fallback;
        // Read as a double and range-checked before narrowing, so a huge number is refused rather
        // than turned into an infinite float. Whole numbers are accepted too: startGameDelay 60
        // passes, 60.5 is logged and the previous value stays.
        if (v is JsonValue jv && jv.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        log.Error(name, $"Design number \"{name}\" = {GameLog.Clip(v.ToJsonString())} is not a number from {min} to {max}; keeping {fallback}.");
        return fallback;
    }

    /// <summary>The four main upgrade tables, by the names fireRate, firePower, coinValue and idleCoin.</summary>
    public static void ApplyUpgrades(GameInformation gi, string text) { using var log = GameLog.Batch("upgrades.json"); ApplyUpgrades(gi, text, log); }

    private static void ApplyUpgrades(GameInformation gi, string text, LogBatch log)
    {
        var tables = Object(text, "the upgrade tables");
        // Main returns null for a table it rejects, and that null replaces what gi held. This
        // differs from the design numbers, where a bad value keeps the earlier one.
        gi.fireRateUpgradeInfo = Main(tables, "fireRate", UpgradeType.FireRate, log);
        gi.firePowerUpgradeInfo = Main(tables, "firePower", UpgradeType.FirePower, log);
        gi.coinValueUpgradeInfo = Main(tables, "coinValue", UpgradeType.CoinValue, log);
        gi.idleCoinUpgradeInfo = Main(tables, "idleCoin", UpgradeType.IdleCoin, log);
        // The cached upgradeInfos list holds references to the four tables as they were when it
        // was built; without this reset it would go on handing out the replaced ones.
        gi.ResetUpgradeInfoCache();
    }

    private static MainMountUpgradeInfo? Main(JsonObject tables, string name, UpgradeType type, LogBatch log)
    {
        if (tables[name] is not JsonObject o)
        {
            log.Error(name, $"upgrades.json: the upgrade table \"{name}\" is missing.");
            return null;
        }
        MainMountUpgradeInfo t;
        try { t = Shell<MainMountUpgradeInfo>(o, "levelInfos"); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or InvalidDataException)
        {
            log.Error(name, $"upgrades.json: the upgrade table \"{name}\" could not be read ({GameLog.Clip(e.Message)}).");
            return null;
        }
        // Set from the argument after reading, so the property name in the file decides the type
        // and an upgradeType written inside the table has no effect.
        t.upgradeType = type;
        t.levelInfos = Rows<UpgradeLevelInfo>(o["levelInfos"], "upgrades.json", name + ".levelInfos", log);
        // Rows may have skipped everything, so this also catches a table whose levels were all
        // unreadable. A table that gets through has at least one level, in file order.
        if (t.levelInfos.Count == 0)
        {
            log.Error(name, $"upgrades.json: the upgrade table \"{name}\" has no levels.");
            return null;
        }
        // The finite test is needed beside the comparison because NaN and positive infinity both
        // pass a plain "<= 0" check. The table is kept and just the multiplier is replaced.
        if (!float.IsFinite(t.priceMultiplier) || t.priceMultiplier <= 0f)
        {
            log.Error(name, $"upgrades.json: the upgrade table \"{name}\" has price multiplier {t.priceMultiplier}; using 1.");
            t.priceMultiplier = 1f;
        }
        return t;
    }

    /// <summary>
    /// The mount list. Each mount may carry "firePowerUpgradeInfo" (a side-weapon table) and
    /// "strengthUpgradeInfo" with "kind" "Mount01" or "Mount02". A mount entry that does not read is
    /// reported by its index and skipped; the others stay.
    /// </summary>
    public static List<MountInfo> ReadMounts(string text) { using var log = GameLog.Batch("mounts.json"); return ReadMounts(text, log); }

    private static List<MountInfo> ReadMounts(string text, LogBatch log)
    {
        var array = Parse(text) as JsonArray ?? throw new InvalidDataException("the mount list must be an array");
        var list = new List<MountInfo>();
        for (int i = 0; i < array.Count; i++)
        {
            var node = array[i];
            if (node == null) continue;
            string entry = $"mounts.json: entry [{i}]";
            try
            {
                // Rejection comes in two ways: null with a problem text for faults in the plain
                // fields, and an exception for faults in the nested tables. Both end in a log line
                // and the loop goes on.
                var info = ReadMount(node, entry, log, out var problem);
                if (info == null)
                {
                    log.Error("mount entry", $"{entry}: {problem}; skipped.");
                    continue;
                }
                // The first entry that reads wins, so mount types are unique in the list. An
                // earlier entry that was skipped does not block a later one of the same type.
                if (list.Exists(m => m.mountType == info.mountType))
                {
                    log.Error("mount entry", $"{entry}: a second entry for {info.mountType}; skipped.");
                    continue;
                }
                list.Add(info);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or InvalidDataException or ArgumentException)
            {
                log.Error("mount entry", $"{entry}: {GameLog.Clip(e.Message)}; skipped.");
            }
        }
        return list;
    }

    private static MountInfo? ReadMount(JsonNode node, string entry, LogBatch log, out string? problem)
    {
        // The plain fields are checked without exceptions: a list of junk entries reads quickly.
        problem = null;
        if (node is not JsonObject o) { problem = "not an object"; return null; }
        // The one required field; without a whole number here the entry is rejected. A missing or
        // null iconName becomes an empty text and a missing or null unlockLevel becomes 0, while a
        // wrong type in either rejects the entry.
        if (o["mountType"] is not JsonValue typeValue || !typeValue.TryGetValue<int>(out var type)) { problem = "no whole-number mountType"; return null; }
        string icon = "";
        if (o["iconName"] is { } iconNode && (iconNode is not JsonValue iv || !iv.TryGetValue(out icon!))) { problem = "iconName is not a text"; return null; }
        int unlock = 0;
        if (o["unlockLevel"] is { } unlockNode && (unlockNode is not JsonValue uv || !uv.TryGetValue(out unlock))) { problem = "unlockLevel is not a whole number"; return null; }
        var info = new MountInfo { mountType = (MountType)type, iconName = icon, unlockLevel = unlock };
        // The cast accepts any integer, so the check follows it: 2 gives Mount02BigLaze, while 7
        // has no member in MountType and is reported as unknown.
        if (!Enum.IsDefined(info.mountType)) { problem = $"unknown mount type {type}"; return null; }
        // An absent or non-object value is passed over without a log line. If Shell throws, the
        // whole mount is skipped, whereas a bad level row costs that row alone.
        if (o["firePowerUpgradeInfo"] is JsonObject fp)
        {
            var t = Shell<SecondaryWeaponFirePowerUpgradeInfo>(fp, "levelInfos");
            t.upgradeType = UpgradeType.SecondaryWeaponFirePower;
            t.levelInfos = Rows<SecondaryWeaponFirePowerUpgradeLevelInfo>(fp["levelInfos"], entry, "firePowerUpgradeInfo.levelInfos", log);
            // Levels are put in ascending order whatever their order in the file. List.Sort is not
            // stable, so rows with equal levels may end up in either order. The strength levels
            // below keep file order.
            t.levelInfos.Sort(static (a, b) => a.level.CompareTo(b.level));
            info.firePowerUpgradeInfo = t;
        }
        if (o["strengthUpgradeInfo"] is JsonObject st)
        {
            // A missing or non-text kind becomes null and lands in the default case, whose
            // exception makes ReadMounts skip the entire mount, not just its strength table.
            string? kind = st["kind"] is JsonValue kv && kv.TryGetValue<string>(out var k) ? k : null;
            UpgradeInfo t;
            // The kind selects the table and row classes, and it is not compared with mountType.
            // The lists have different row types, so each case fills its own before the table is
            // held as the common UpgradeInfo.
            switch (kind)
            {
                case "Mount01":
                    var orbs = Shell<Mount01StrengthUpgradeInfo>(st, "levelInfos");
                    orbs.levelInfos = Rows<Mount01StrengthUpgradeLevelInfo>(st["levelInfos"], entry, "strengthUpgradeInfo.levelInfos", log);
                    t = orbs;
                    break;
                case "Mount02":
                    var laser = Shell<Mount02StrengthUpgradeInfo>(st, "levelInfos");
                    laser.levelInfos = Rows<Mount02StrengthUpgradeLevelInfo>(st["levelInfos"], entry, "strengthUpgradeInfo.levelInfos", log);
                    t = laser;
                    break;
                default:
                    throw new InvalidDataException($"mount {info.mountType}: unknown strength table kind '{GameLog.Clip(kind)}'");
            }
            // Set once for both kinds and after Shell, so it overrides an upgradeType given in the
            // file.
            t.upgradeType = UpgradeType.SecondaryWeaponStrength;
            info.strengthUpgradeInfo = t;
        }
        return info;
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(VireriduroInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(MonsterInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(RewardPrizeInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(ShopIAPData))]
[System.Text.Json.Serialization.JsonSerializable(typeof(DiamondPack))]
[System.Text.Json.Serialization.JsonSerializable(typeof(MainMountUpgradeInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(UpgradeLevelInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(SecondaryWeaponFirePowerUpgradeInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(SecondaryWeaponFirePowerUpgradeLevelInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Mount01StrengthUpgradeInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Mount01StrengthUpgradeLevelInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Mount02StrengthUpgradeInfo))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Mount02StrengthUpgradeLevelInfo))]
internal sealed partial class GameTablesJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
