using Zanqor.Game.Data;

namespace Zanqor.Game.Weapons;

/// <summary>
/// The permanent passive bonuses each mount's main gun carries, written into the gun's bonus record
/// at every installation (a reset empties the record, the next installation fills it again). The
/// plain mount has none; the two side-weapon mounts split the passive skills between them.
/// </summary>
public static class PassiveBonusTable
{
    /// <summary>Writes the permanent bonuses of <paramref name="mount"/>'s main gun into <paramref name="b"/>.</summary>
    public static void Apply(MountType mount, CharactorParameterBonus? b)
    {
        if (b == null) return;
        switch (mount)
        {
            case MountType.Mount01EnergyCircle:
                b.criticalChanceBonusWhenShootMiss = 10f;
                b.criticalBonusWhenMountStandStill = 20f;
                b.percentStatusEffectAppearBonusWhenMissBefore = 5f;
                b.percentDamageBonusWhenHaveManyEnemiesInScreen = 25f;
                b.percentDamageBonusWhenBeSurrounded = 5f;
                b.percentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill = 20f;
                b.criticalChanceBonusInTheMomentAfterUsingSpecialSkill = 10f;
                break;
            case MountType.Mount02BigLaze:
                b.criticalChanceBonusWhenFightBoss = 10f;
                b.percentDamageBonusWhenFightBoss = 20f;
                b.percentDamageBonusAfterUsingSpecialSkill = 1f;
                b.percentAtkSpeedBonusWhenBeBleeding = 25f;
                b.percentDamageBonusAfterThreeTimesShot = 30f;
                b.criticalChanceBonusAfterThreeTimesShot = 10f;
                break;
        }
    }
}
