namespace Zanqor.Game.Data;

/// <summary>The upgrades the player can buy; saved as their numbers.</summary>
public enum UpgradeType
{
    FireRate = 0,
    FirePower = 1,
    CoinValue = 2,
    IdleCoin = 3,
    SecondaryWeaponFirePower = 10,
    SecondaryWeaponStrength = 11,
}

/// <summary>The mounts (the player's craft); saved as their numbers.</summary>
public enum MountType
{
    Mount00Normal = 0,
    Mount01EnergyCircle = 1,
    Mount02BigLaze = 2,
    Mount03 = 3,
    Mount04 = 4,
    Mount03_Fake = 5,
    Mount04_Fake = 6,
}
