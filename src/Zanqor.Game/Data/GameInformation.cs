using Zanqor.Engine;

namespace Zanqor.Game.Data;

/// <summary>
/// The game's design numbers and tables: upgrade tables, mounts, the encyclopedia, the shop packs,
/// energy and idle-income settings. One instance lives for the whole application run.
/// </summary>
public sealed class GameInformation : Behaviour
{
    private static GameInformation? registered;
    private static readonly GameInformation defaults = new();

    public UpgradeInfo? fireRateUpgradeInfo;
    public UpgradeInfo? firePowerUpgradeInfo;
    public UpgradeInfo? coinValueUpgradeInfo;
    public UpgradeInfo? idleCoinUpgradeInfo;
    /// <summary>Unscaled seconds counted at the start of a run.</summary>
    public float startGameDelay = 3f;
    /// <summary>The side-gun upgrades are offered while the map level is above this.</summary>
    public int sideGunUnlockLevel = 5;
    /// <summary>The mounts, in display order.</summary>
    public List<MountInfo> mountInfos = new();
    public VireriduroInfo vireriduroInfo = new();
    public int staminaLimit = 50;
    /// <summary>Energy paid per run.</summary>
    public int staminaSubtractAmount = 5;
    /// <summary>Seconds per regenerated energy point.</summary>
    public int staminaRegenerationTime = 30;
    /// <summary>Accrued idle seconds from which collecting opens the reward panel instead.</summary>
    public int timeRequiredForX3 = 3000;
    /// <summary>Seconds of one idle-income step.</summary>
    public int idleCoinInterval = 10;
    /// <summary>Energy points per diamond.</summary>
    public int diamondToEnergyExchangeRate = 5;
    /// <summary>Energy points for watching a rewarded video.</summary>
    public int energyGetByWatchAds = 10;
    public ShopIAPData shopIAPData = new();
    private List<UpgradeInfo?>? _upgradeInfos;

    /// <summary>
    /// The registered instance; when none is registered, the one in the loaded scene is found,
    /// registered and kept across scene loads. None when there is no such object.
    /// </summary>
    public static GameInformation? Instance
    {
        get
        {
            if (registered != null && registered.IsAlive) return registered;
            registered = null;
            if (!GameEngine.HasCurrent) return null;
            var found = GameObject.FindObjectOfType<GameInformation>(includeInactive: true);
            if (found != null) Register(found);
            return registered;
        }
    }

    /// <summary>The registered instance, or the built-in defaults when the tables are not loaded.</summary>
    public static GameInformation Current => Instance ?? defaults;

    /// <summary>The four main upgrade tables, in the order fire rate, fire power, coin value, idle coin.</summary>
    public List<UpgradeInfo?> upgradeInfos =>
        _upgradeInfos ??= new List<UpgradeInfo?> { fireRateUpgradeInfo, firePowerUpgradeInfo, coinValueUpgradeInfo, idleCoinUpgradeInfo };

    /// <summary>Takes every table and design number of <paramref name="read"/> (one read ahead by <see cref="GameTables.ReadAll"/>).</summary>
    public void TakeTablesFrom(GameInformation read)
    {
        ArgumentNullException.ThrowIfNull(read);
        fireRateUpgradeInfo = read.fireRateUpgradeInfo;
        firePowerUpgradeInfo = read.firePowerUpgradeInfo;
        coinValueUpgradeInfo = read.coinValueUpgradeInfo;
        idleCoinUpgradeInfo = read.idleCoinUpgradeInfo;
        startGameDelay = read.startGameDelay;
        sideGunUnlockLevel = read.sideGunUnlockLevel;
        mountInfos = read.mountInfos;
        vireriduroInfo = read.vireriduroInfo;
        staminaLimit = read.staminaLimit;
        staminaSubtractAmount = read.staminaSubtractAmount;
        staminaRegenerationTime = read.staminaRegenerationTime;
        timeRequiredForX3 = read.timeRequiredForX3;
        idleCoinInterval = read.idleCoinInterval;
        diamondToEnergyExchangeRate = read.diamondToEnergyExchangeRate;
        energyGetByWatchAds = read.energyGetByWatchAds;
        shopIAPData = read.shopIAPData;
        ResetUpgradeInfoCache();
    }

    /// <summary>Forgets the cached list of main tables (after the tables were replaced).</summary>
    internal void ResetUpgradeInfoCache() => _upgradeInfos = null;

    /// <summary>The first mount entry of that type, or none.</summary>
    public MountInfo? GetMountInfo(MountType type)
    {
        for (int i = 0; i < mountInfos.Count; i++)
            if (mountInfos[i] != null && mountInfos[i].mountType == type) return mountInfos[i];
        return null;
    }

    protected override void Awake()
    {
        if (registered != null && registered != this && registered.IsAlive)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Register(this);
    }

    protected override void OnDestroy()
    {
        if (registered == this) registered = null;
    }

    private static void Register(GameInformation gi)
    {
        registered = gi;
        if (gi.GameObject != null) GameObject.DontDestroyOnLoad(gi.GameObject);
    }

    /// <summary>Registers an instance that lives outside any scene (tests, tools).</summary>
    public static void SetInstance(GameInformation? gi) => registered = gi;
}
