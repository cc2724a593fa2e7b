using Zanqor.Game.Enemies;

namespace Zanqor.Game.Data;

/// <summary>The player's level of one upgrade; its effect is <c>currentLevelInfo.value</c>.</summary>
public sealed class UpgradeData
{
    public UpgradeType upgradeType;
    public int level = 1;

    public UpgradeData() { }
    public UpgradeData(UpgradeType upgradeType) { this.upgradeType = upgradeType; }

    /// <summary>
    /// The table this upgrade reads. The two side-weapon upgrades follow the currently selected mount,
    /// whichever mount record holds them; the others come from the main upgrade tables.
    /// </summary>
    public UpgradeInfo? info
    {
        get
        {
            var gi = GameInformation.Instance;
            if (gi == null) return null;
            if (upgradeType == UpgradeType.SecondaryWeaponFirePower || upgradeType == UpgradeType.SecondaryWeaponStrength)
            {
                var selected = DataManager.Instance?.mountData?.selectedMountType ?? MountType.Mount00Normal;
                var mount = gi.GetMountInfo(selected);
                if (mount == null) return null;
                return upgradeType == UpgradeType.SecondaryWeaponFirePower ? mount.firePowerUpgradeInfo : mount.strengthUpgradeInfo;
            }
            var list = gi.upgradeInfos;
            for (int i = 0; i < list.Count; i++)
                { var u = list[i]; if (u != null && u.upgradeType == upgradeType) return u; }
            return null;
        }
    }

    /// <summary>The row of the current level; none past the end of a strength table (its maximum).</summary>
    public UpgradeLevelInfo? currentLevelInfo => info?.GetUpgradeLevelInfo(level);

    /// <summary>The row of the next level (what the next purchase gives); none at the maximum.</summary>
    public UpgradeLevelInfo? nextLevelInfo => level == int.MaxValue ? null : info?.GetUpgradeLevelInfo(level + 1);

    /// <summary>The current level's value, 0 when there is no table for it.</summary>
    public long currentValue => currentLevelInfo?.value ?? 0;
}

/// <summary>The owned mounts and the one selected.</summary>
public sealed class MountData
{
    public MountType selectedMountType = MountType.Mount00Normal;
    public List<MountDetail> mounts = new();

    /// <summary>The record of the selected mount, or none.</summary>
    public MountDetail? GetSelectedMount()
    {
        if (mounts == null) return null;
        for (int i = 0; i < mounts.Count; i++)
            if (mounts[i] != null && mounts[i].mountType == selectedMountType) return mounts[i];
        return null;
    }
}

/// <summary>The player's record of one mount: its two side-weapon upgrades and whether it was seen.</summary>
public sealed class MountDetail
{
    public MountType mountType = MountType.Mount00Normal;
    public UpgradeData firePowerUpgradeData = new(UpgradeType.SecondaryWeaponFirePower);
    public UpgradeData strengthUpgradeData = new(UpgradeType.SecondaryWeaponStrength);
    /// <summary>The player has selected this mount at least once (an unseen unlocked mount shows a badge).</summary>
    public bool hasSeenByUser;

    public MountDetail() { }
    public MountDetail(MountType mountType) { this.mountType = mountType; }

    /// <summary>This mount's entry in the mount table, or none.</summary>
    public MountInfo? info => GameInformation.Instance?.GetMountInfo(mountType);
}

/// <summary>Encyclopedia progress for one monster kind.</summary>
public sealed class MonsterKillRecord
{
    public EnemyController.TypeEnemy type;
    /// <summary>The encyclopedia reward level reached for this kind.</summary>
    public int level = 1;
    /// <summary>Kills counted toward this level's reward.</summary>
    public int kills;

    public MonsterKillRecord() { }
    public MonsterKillRecord(EnemyController.TypeEnemy type) { this.type = type; }
}
