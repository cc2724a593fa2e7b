using System.Text.Json;
using System.Text.Json.Nodes;
using Zanqor.Engine;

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

    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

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
        loaded += Try(dir, "game-information.json", text => ApplyNumbers(gi, text));
        loaded += Try(dir, "upgrades.json", text => ApplyUpgrades(gi, text));
        loaded += Try(dir, "mounts.json", text => gi.mountInfos = ReadMounts(text));
        loaded += Try(dir, "vireriduro.json", text => gi.vireriduroInfo = ReadVireriduro(text));
        loaded += Try(dir, "shop.json", text => gi.shopIAPData = ReadShop(text));
        return loaded;
    }

    private static int Try(string dir, string file, Action<string> apply)
    {
        var path = Path.Combine(dir, file);
        try
        {
            apply(File.ReadAllText(path));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException or InvalidOperationException or FormatException)
        {
            Log.Error($"The table '{file}' could not be read: {e.Message}");
            return 0;
        }
    }

    private static T Deserialize<T>(string text) where T : class =>
        JsonSerializer.Deserialize<T>(text, options) ?? throw new InvalidDataException("the table is empty (null)");

    /// <summary>A list from a table file: a missing list is empty, empty rows are dropped.</summary>
    private static List<T> Rows<T>(List<T>? rows) where T : class
    {
        rows ??= new List<T>();
        rows.RemoveAll(static r => r == null);
        return rows;
    }

    /// <summary>The encyclopedia: the texts of each monster kind and the rewards per level.</summary>
    public static VireriduroInfo ReadVireriduro(string text)
    {
        var v = Deserialize<VireriduroInfo>(text);
        v.monsterInfos = Rows(v.monsterInfos);
        v.rewardPrizeInfos = Rows(v.rewardPrizeInfos);
        return v;
    }

    /// <summary>The shop's diamond packs.</summary>
    public static ShopIAPData ReadShop(string text)
    {
        var shop = Deserialize<ShopIAPData>(text);
        shop.diamondPacks = Rows(shop.diamondPacks);
        return shop;
    }

    /// <summary>Overrides the design numbers the file names; others keep their defaults.</summary>
    public static void ApplyNumbers(GameInformation gi, string text)
    {
        var n = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new InvalidDataException("the design numbers must be an object");
        gi.startGameDelay = Float(n, "startGameDelay", gi.startGameDelay, 0f, 60f);
        gi.sideGunUnlockLevel = Int(n, "sideGunUnlockLevel", gi.sideGunUnlockLevel, 0, int.MaxValue);
        gi.staminaLimit = Int(n, "staminaLimit", gi.staminaLimit, 1, 1_000_000);
        gi.staminaSubtractAmount = Int(n, "staminaSubtractAmount", gi.staminaSubtractAmount, 0, 1_000_000);
        gi.staminaRegenerationTime = Int(n, "staminaRegenerationTime", gi.staminaRegenerationTime, 1, 86400 * 365);
        gi.timeRequiredForX3 = Int(n, "timeRequiredForX3", gi.timeRequiredForX3, 0, int.MaxValue);
        gi.idleCoinInterval = Int(n, "idleCoinInterval", gi.idleCoinInterval, 1, 86400 * 365);
        gi.diamondToEnergyExchangeRate = Int(n, "diamondToEnergyExchangeRate", gi.diamondToEnergyExchangeRate, 0, 1_000_000);
        gi.energyGetByWatchAds = Int(n, "energyGetByWatchAds", gi.energyGetByWatchAds, 0, 1_000_000);
    }

    private static int Int(JsonObject n, string name, int fallback, int min, int max)
    {
        if (!n.TryGetPropertyValue(name, out var v) || v == null) return fallback;
        if (v is JsonValue jv && jv.TryGetValue<int>(out var i) && i >= min && i <= max) return i;
        Log.Error($"Design number \"{name}\" = {v.ToJsonString()} is not a whole number from {min} to {max}; keeping {fallback}.");
        return fallback;
    }

    private static float Float(JsonObject n, string name, float fallback, float min, float max)
    {
        if (!n.TryGetPropertyValue(name, out var v) || v == null) return fallback;
        if (v is JsonValue jv && jv.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        Log.Error($"Design number \"{name}\" = {v.ToJsonString()} is not a number from {min} to {max}; keeping {fallback}.");
        return fallback;
    }

    /// <summary>The four main upgrade tables, by the names fireRate, firePower, coinValue and idleCoin.</summary>
    public static void ApplyUpgrades(GameInformation gi, string text)
    {
        var tables = JsonSerializer.Deserialize<Dictionary<string, MainMountUpgradeInfo>>(text, options)
                     ?? throw new InvalidDataException("the upgrade tables are empty (null)");
        gi.fireRateUpgradeInfo = Main(tables, "fireRate", UpgradeType.FireRate);
        gi.firePowerUpgradeInfo = Main(tables, "firePower", UpgradeType.FirePower);
        gi.coinValueUpgradeInfo = Main(tables, "coinValue", UpgradeType.CoinValue);
        gi.idleCoinUpgradeInfo = Main(tables, "idleCoin", UpgradeType.IdleCoin);
        gi.ResetUpgradeInfoCache();
    }

    private static MainMountUpgradeInfo? Main(Dictionary<string, MainMountUpgradeInfo> tables, string name, UpgradeType type)
    {
        if (!tables.TryGetValue(name, out var t) || t == null)
        {
            Log.Error($"The upgrade table \"{name}\" is missing.");
            return null;
        }
        t.upgradeType = type;
        t.levelInfos = Rows(t.levelInfos);
        if (t.levelInfos.Count == 0)
        {
            Log.Error($"The upgrade table \"{name}\" has no levels.");
            return null;
        }
        if (!float.IsFinite(t.priceMultiplier) || t.priceMultiplier <= 0f)
        {
            Log.Error($"The upgrade table \"{name}\" has price multiplier {t.priceMultiplier}; using 1.");
            t.priceMultiplier = 1f;
        }
        return t;
    }

    /// <summary>
    /// The mount list. Each mount may carry "firePowerUpgradeInfo" (a side-weapon table) and
    /// "strengthUpgradeInfo" with "kind" "Mount01" or "Mount02".
    /// </summary>
    public static List<MountInfo> ReadMounts(string text)
    {
        var array = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonArray
                    ?? throw new InvalidDataException("the mount list must be an array");
        var list = new List<MountInfo>(array.Count);
        foreach (var node in array)
        {
            if (node is not JsonObject o) throw new InvalidDataException("a mount entry is not an object");
            var info = new MountInfo
            {
                mountType = (MountType)(o["mountType"]?.GetValue<int>() ?? throw new InvalidDataException("a mount entry has no mountType")),
                iconName = o["iconName"]?.GetValue<string>() ?? "",
                unlockLevel = o["unlockLevel"]?.GetValue<int>() ?? 0,
            };
            if (!Enum.IsDefined(info.mountType)) throw new InvalidDataException($"unknown mount type {(int)info.mountType}");
            if (o["firePowerUpgradeInfo"] is JsonObject fp)
            {
                var t = fp.Deserialize<SecondaryWeaponFirePowerUpgradeInfo>(options)!;
                t.upgradeType = UpgradeType.SecondaryWeaponFirePower;
                t.levelInfos = Rows(t.levelInfos);
                t.levelInfos.Sort(static (a, b) => a.level.CompareTo(b.level));
                info.firePowerUpgradeInfo = t;
            }
            if (o["strengthUpgradeInfo"] is JsonObject st)
            {
                var kind = st["kind"]?.GetValue<string>();
                UpgradeInfo t;
                switch (kind)
                {
                    case "Mount01":
                        var orbs = st.Deserialize<Mount01StrengthUpgradeInfo>(options)!;
                        orbs.levelInfos = Rows(orbs.levelInfos);
                        t = orbs;
                        break;
                    case "Mount02":
                        var laser = st.Deserialize<Mount02StrengthUpgradeInfo>(options)!;
                        laser.levelInfos = Rows(laser.levelInfos);
                        t = laser;
                        break;
                    default:
                        throw new InvalidDataException($"mount {info.mountType}: unknown strength table kind '{kind}'");
                }
                t.upgradeType = UpgradeType.SecondaryWeaponStrength;
                info.strengthUpgradeInfo = t;
            }
            list.Add(info);
        }
        return list;
    }
}
