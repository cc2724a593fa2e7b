using Zanqor.Game.Data;
using Zanqor.Game.Items;

namespace Zanqor.Game.Player;

/// <summary>
/// The energy-circle mount: beside the main gun, a ring of orbs forms around the craft now and then
/// and hurts every monster the orbs touch. Its damage and orbs come from the mount's two side-weapon
/// upgrades; the big-gun power-up makes the orbs half again as big and doubles their damage.
/// </summary>
public class Mount01CircleController : MountController
{
    public EnergyCircleController? sideGun;

    /// <summary>Orb damage and size the circle was last installed with (for checks).</summary>
    public float InstalledOrbDamage { get; private set; }
    public float InstalledOrbScale { get; private set; }

    public override void InstallGun()
    {
        base.InstallGun();
        if (!isInstalled || sideGun == null) return;
        var detail = SideWeaponLevels.DetailOf(mountType);
        float firePower = SideWeaponLevels.FirePower(detail);
        var l = SideWeaponLevels.CircleLevel(detail);
        float damage = firePower;
        float size = l?.orbSizeScale ?? 1f;
        if (HasPowerUp(PowerUpType.Biggun))
        {
            float m = playerManager?.bigGunPowerMultiplier ?? 2f;
            damage *= m;
            size *= m * 3f * 0.25f;
        }
        InstalledOrbDamage = damage;
        InstalledOrbScale = size + 0.4f;
        sideGun.Install(damage, l?.numberOfOrb ?? 1, size + 0.4f, l?.existTime ?? 3f, l?.orbRechargeTime ?? 4f,
            (l?.orbRadius ?? 1.2f) + 0.1f, l?.rotationSpeed ?? 180f);
    }

    public override void StartShooting()
    {
        base.StartShooting();
        sideGun?.StartShooting();
    }

    public override void StopShooting()
    {
        base.StopShooting();
        sideGun?.StopShooting();
    }
}

/// <summary>The side-weapon values of a mount from the player record and the mount table.</summary>
public static class SideWeaponLevels
{
    /// <summary>The player's record of the selected mount when it is this type, else of this type.</summary>
    public static MountDetail? DetailOf(MountType type)
    {
        if (!DataManager.IsLoaded) return null;
        var data = DataManager.Instance.mountData;
        var selected = data?.GetSelectedMount();
        if (selected != null && selected.mountType == type) return selected;
        if (data?.mounts == null) return null;
        for (int i = 0; i < data.mounts.Count; i++)
            if (data.mounts[i]?.mountType == type) return data.mounts[i];
        return null;
    }

    private static int LevelOf(UpgradeData? d) => Math.Max(1, d?.level ?? 1);

    /// <summary>The side weapon's fire power at its upgrade level; the first row's at level 0; 1 without a table.</summary>
    public static float FirePower(MountDetail? detail)
    {
        var info = GameInformation.Instance?.GetMountInfo(detail?.mountType ?? MountType.Mount00Normal);
        if (detail == null || info?.firePowerUpgradeInfo is not SecondaryWeaponFirePowerUpgradeInfo fp) return 1f;
        var row = fp.GetLevelInfo(LevelOf(detail.firePowerUpgradeData)) ?? (fp.levelInfos.Count > 0 ? fp.levelInfos[0] : null);
        return row != null ? MathF.Max(0f, row.firePower) : 1f;
    }

    public static Mount01StrengthUpgradeLevelInfo? CircleLevel(MountDetail? detail)
    {
        var info = GameInformation.Instance?.GetMountInfo(detail?.mountType ?? MountType.Mount01EnergyCircle);
        if (detail == null || info?.strengthUpgradeInfo is not Mount01StrengthUpgradeInfo st) return null;
        return st.GetLevelInfo(LevelOf(detail.strengthUpgradeData)) ?? (st.levelInfos.Count > 0 ? st.levelInfos[0] : null);
    }

    public static Mount02StrengthUpgradeLevelInfo? LaserLevel(MountDetail? detail)
    {
        var info = GameInformation.Instance?.GetMountInfo(detail?.mountType ?? MountType.Mount02BigLaze);
        if (detail == null || info?.strengthUpgradeInfo is not Mount02StrengthUpgradeInfo st) return null;
        return st.GetLevelInfo(LevelOf(detail.strengthUpgradeData)) ?? (st.levelInfos.Count > 0 ? st.levelInfos[0] : null);
    }
}
