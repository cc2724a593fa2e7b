/*
 * Holds one gun's bonuses as plain numbers and adds the ones that apply right now into three
 * totals: damage, critical chance and attack speed. Configured amounts sit in public fields, while
 * the `_tmp` properties hold what is switched on at the moment. The totals are recomputed from
 * both on every read, so a change shows at once and nothing needs refreshing. Two resets exist:
 * one zeroes just the temporary values, the other zeroes the whole record and calls the first as
 * its last step.
 */
namespace Zanqor.Game.Weapons;

/// <summary>
/// Passive bonuses of a gun: permanent values and the temporary ones the passive skills switch on
/// and off during a run. A new record is all zeros, which leaves every gun value as it stands.
/// </summary>
[Serializable]
public sealed class CharactorParameterBonus
{
    /// <summary>
    /// Counts in `totalPercentDamageBonus` as soon as it is set, without any condition. Most of the
    /// conditional fields below do not: they hold an amount that the totals never read.
    /// </summary>
    public float percentDamageBonus;
    public float criticalChanceBonus;
    public float percentAtkSpeedBonus;
    public float percentDamageBonusBuffToPet;
    public float percentAtkSpeedBonusBuffToPet;
    /// <summary>
    /// Goes straight into `totalPercentDamageBonus` with no `_tmp` partner.
    /// `ResetAllTemporaryBonuses` therefore leaves it standing, and ending it takes a write here or
    /// a full `Clear`.
    /// </summary>
    public float percentDamageBonusFromPowerUp;
    public float criticalChanceBonusWhenShootMiss;
    public float criticalChanceBonusWhenFightBoss;
    /// <summary>
    /// Configured amount only. Setting it to 20 leaves `totalPercentDamageBonus` unchanged until
    /// `_tmpTotalPercentDamageBonusWhenFightBoss` is given a value as well.
    /// </summary>
    public float percentDamageBonusWhenFightBoss;
    /// <summary>
    /// This and the other bonuses that depend on the enemy being hit have no `_tmp` partner and are
    /// in none of the totals, which know nothing of a target. Code that reads only the totals
    /// misses them.
    /// </summary>
    public float percentDamageBonusWhenEnemyClose;
    public float criticalChanceBonusWhenEnemyClose;
    public float percentDamageBonusWhenEnemyIsUnbenefitcal;
    public float percentDamageBonusWhenEnemyIsWeak;
    public float percentDamageBonusWhenEnemyHasElementalAbuse;
    public float percentDamageBonusToNextTarget;
    public float criticalChanceBonusToNextTarget;
    public float criticalBonusWhenMountStandStill;
    public float percentStatusEffectAppearBonus;
    public float percentStatusEffectAppearBonusWhenMissBefore;
    public float percentStatusEffectTimeBonus;
    public float killIfPercentHpOfEnemyRemain;
    public float percentGetDoubleCoinFromMonster;
    public float percentDecreaseSpecialSkillCountdown;
    public float percentDamageBonusWhenHaveManyEnemiesInScreen;
    public float percentDamageBonusWhenBeSurrounded;
    public float percentAtkSpeedBonusWhenBeBleeding;
    public float percentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill;
    public float criticalChanceBonusInTheMomentAfterUsingSpecialSkill;
    public float percentDamageBonusAfterUsingSpecialSkill;
    public float criticalChanceBonusAfterUsingSpecialSkill;
    public float percentAtkSpeedBonusAfterUsingSpecialSkill;
    /// <summary>
    /// The first-hit pair is also outside the totals and has no temporary partner, unlike the
    /// three-shot pair that follows it.
    /// </summary>
    public float percentDamageBonusAtFirstHit;
    public float criticalChanceBonusAtFirstHit;
    public float percentDamageBonusAfterThreeTimesShot;
    public float criticalChanceBonusAfterThreeTimesShot;
    public float percentGoldCollectedBonus;
    public float percentScoreCollectedBonus;
    public float percentExpBonusToPet;
    /// <summary>Flat damage added to every bullet.</summary>
    public float damageBonus;
    /// <summary>
    /// The six element bonuses are kept apart from the totals, so one that applies has to be added
    /// on top of the total for the monster at hand.
    /// </summary>
    public float percentDamageBonusVsFireMonster;
    public float percentDamageBonusVsWaterMonster;
    public float percentDamageBonusVsWoodMonster;
    public float criticalChanceBonusVsFireMonster;
    public float criticalChanceBonusVsWaterMonster;
    public float criticalChanceBonusVsWoodMonster;
    public float percentIncreaseChangeToDropSpecialSkillPowerUp;
    public float percentTimeUseDoubleScoreBonus;
    public float percentTimeUseAtkPowerUpBonus;
    public float percentDamageSpecialSkillBonus;
    /// <summary>
    /// Each record creates its own three status effect objects, so two guns do not share them
    /// unless someone assigns the same object to both.
    /// </summary>
    public FreezeStatusEffectInfo freezeStatusEffectBonus = new();
    public PoisonStatusEffectInfo poisonStatusEffectBonus = new();
    public BurnStatusEffectInfo burnStatusEffectBonus = new();
    public float percentValueDropEggEarly;
    public float percentDecreaseMagicalChestCountdown;

    // Temporary values, written by the passive skills only.
    public float _tmpTotalPercentStatusEffectAppearBonusWhenMissBefore { get; set; }
    /// <summary>
    /// Active share of the bonus, separate from the configured `criticalChanceBonusWhenShootMiss`.
    /// Zeroing this one switches the bonus off and keeps the configured amount for the next time.
    /// </summary>
    public float _tmpTotalCriticalChanceBonusWhenShootMiss { get; set; }
    public float _tmpTotalCriticalChanceBonusWhenFightBoss { get; set; }
    public float _tmpTotalPercentDamageBonusWhenFightBoss { get; set; }
    public float _tmpTotalAtkSpeedBonusWhenHpMountIsOne { get; set; }
    public float _tmpTotalCriticalBonusWhenMountStandStill { get; set; }
    public float _tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen { get; set; }
    public float _tmpTotalPercentDamageBonusWhenBeSurrounded { get; set; }
    /// <summary>
    /// Lacks the `Total` of its neighbours' names but is treated the same way: it is summed into
    /// `totalPercentAttackSpeedBonus` and cleared with the other temporary values.
    /// </summary>
    public float _tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill { get; set; }
    public float _tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill { get; set; }
    public float _tmpTotalPercentDamageBonusAfterUsingSpecialSkill { get; set; }
    public float _tmpTotalCriticalChanceBonusAfterUsingSpecialSkill { get; set; }
    public float _tmpTotalPercentAtkSpeedBonusAfterUsingSpecialSkill { get; set; }
    public float _tmpTotalPercentAtkSpeedBonusWhenBeBleeding { get; set; }
    public float _tmpTotalPercentDamageBonusAfterThreeTimesShot { get; set; }
    public float _tmpTotalCriticalChanceBonusAfterThreeTimesShot { get; set; }

    /// <summary>
    /// Percentages are added, not compounded: 10 permanent, 20 against a boss and 5 from a power-up
    /// give 35. Nothing is clamped, so negative parts lower the result. The flat `damageBonus` is a
    /// different unit and stays out.
    /// </summary>
    public float totalPercentDamageBonus =>
        percentDamageBonus + _tmpTotalPercentDamageBonusWhenFightBoss + percentDamageBonusFromPowerUp
        + _tmpTotalPercentDamageBonusAfterUsingSpecialSkill + _tmpTotalPercentDamageBonusWhenBeSurrounded
        + _tmpTotalPercentDamageBonusAfterThreeTimesShot + _tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen;

    /// <summary>
    /// One permanent value plus six temporary ones. The "in the moment after" and "after" special
    /// skill bonuses are separate terms, so they stack when both are on: 5 and 10 add 15.
    /// </summary>
    public float totalCriticalChanceBonus =>
        criticalChanceBonus + _tmpTotalCriticalChanceBonusWhenShootMiss + _tmpTotalCriticalChanceBonusWhenFightBoss
        + _tmpTotalCriticalBonusWhenMountStandStill + _tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill
        + _tmpTotalCriticalChanceBonusAfterUsingSpecialSkill + _tmpTotalCriticalChanceBonusAfterThreeTimesShot;

    /// <summary>
    /// Built like the other two totals; with no temporary value set it equals
    /// `percentAtkSpeedBonus`.
    /// </summary>
    public float totalPercentAttackSpeedBonus =>
        percentAtkSpeedBonus + _tmpTotalPercentAtkSpeedBonusAfterUsingSpecialSkill
        + _tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill + _tmpTotalPercentAtkSpeedBonusWhenBeBleeding;

    /// <summary>Back to a new record's zeros, in place (a re-installed gun keeps its record).</summary>
    public void Clear()
    {
        // Every field is zeroed by hand, so a field added to the class needs a line here too.
        // Without it, a re-installed gun would carry the old value into its next use.
        percentDamageBonus = 0f;
        criticalChanceBonus = 0f;
        percentAtkSpeedBonus = 0f;
        percentDamageBonusBuffToPet = 0f;
        percentAtkSpeedBonusBuffToPet = 0f;
        percentDamageBonusFromPowerUp = 0f;
        criticalChanceBonusWhenShootMiss = 0f;
        criticalChanceBonusWhenFightBoss = 0f;
        percentDamageBonusWhenFightBoss = 0f;
        percentDamageBonusWhenEnemyClose = 0f;
        criticalChanceBonusWhenEnemyClose = 0f;
        percentDamageBonusWhenEnemyIsUnbenefitcal = 0f;
        percentDamageBonusWhenEnemyIsWeak = 0f;
        percentDamageBonusWhenEnemyHasElementalAbuse = 0f;
        percentDamageBonusToNextTarget = 0f;
        criticalChanceBonusToNextTarget = 0f;
        criticalBonusWhenMountStandStill = 0f;
        percentStatusEffectAppearBonus = 0f;
        percentStatusEffectAppearBonusWhenMissBefore = 0f;
        percentStatusEffectTimeBonus = 0f;
        killIfPercentHpOfEnemyRemain = 0f;
        percentGetDoubleCoinFromMonster = 0f;
        percentDecreaseSpecialSkillCountdown = 0f;
        percentDamageBonusWhenHaveManyEnemiesInScreen = 0f;
        percentDamageBonusWhenBeSurrounded = 0f;
        percentAtkSpeedBonusWhenBeBleeding = 0f;
        percentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill = 0f;
        criticalChanceBonusInTheMomentAfterUsingSpecialSkill = 0f;
        percentDamageBonusAfterUsingSpecialSkill = 0f;
        criticalChanceBonusAfterUsingSpecialSkill = 0f;
        percentAtkSpeedBonusAfterUsingSpecialSkill = 0f;
        percentDamageBonusAtFirstHit = 0f;
        criticalChanceBonusAtFirstHit = 0f;
        percentDamageBonusAfterThreeTimesShot = 0f;
        criticalChanceBonusAfterThreeTimesShot = 0f;
        percentGoldCollectedBonus = 0f;
        percentScoreCollectedBonus = 0f;
        percentExpBonusToPet = 0f;
        damageBonus = 0f;
        percentDamageBonusVsFireMonster = 0f;
        percentDamageBonusVsWaterMonster = 0f;
        percentDamageBonusVsWoodMonster = 0f;
        criticalChanceBonusVsFireMonster = 0f;
        criticalChanceBonusVsWaterMonster = 0f;
        criticalChanceBonusVsWoodMonster = 0f;
        percentIncreaseChangeToDropSpecialSkillPowerUp = 0f;
        percentTimeUseDoubleScoreBonus = 0f;
        percentTimeUseAtkPowerUpBonus = 0f;
        percentDamageSpecialSkillBonus = 0f;
        percentValueDropEggEarly = 0f;
        percentDecreaseMagicalChestCountdown = 0f;
        (freezeStatusEffectBonus ??= new()).Set(0f, 0f, 0f, 0f, 0f);
        (poisonStatusEffectBonus ??= new()).Set(0f, 0f, 0f);
        (burnStatusEffectBonus ??= new()).Set(0f, 0f, 0f);
        // Completes the reset, since the lines above touch only the permanent values; without this
        // call a bonus still switched on would survive in the totals.
        ResetAllTemporaryBonuses();
    }

    /// <summary>Switches every temporary bonus off.</summary>
    public void ResetAllTemporaryBonuses()
    {
        // Permanent fields are left alone, so afterwards the damage total falls back to
        // `percentDamageBonus` plus the power-up share, and the other two to their single
        // permanent value. A new `_tmp` property must be added to this list, or it stays on after
        // both resets.
        _tmpTotalPercentStatusEffectAppearBonusWhenMissBefore = 0f;
        _tmpTotalCriticalChanceBonusWhenShootMiss = 0f;
        _tmpTotalCriticalChanceBonusWhenFightBoss = 0f;
        _tmpTotalPercentDamageBonusWhenFightBoss = 0f;
        _tmpTotalAtkSpeedBonusWhenHpMountIsOne = 0f;
        _tmpTotalCriticalBonusWhenMountStandStill = 0f;
        _tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen = 0f;
        _tmpTotalPercentDamageBonusWhenBeSurrounded = 0f;
        _tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill = 0f;
        _tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill = 0f;
        _tmpTotalPercentDamageBonusAfterUsingSpecialSkill = 0f;
        _tmpTotalCriticalChanceBonusAfterUsingSpecialSkill = 0f;
        _tmpTotalPercentAtkSpeedBonusAfterUsingSpecialSkill = 0f;
        _tmpTotalPercentAtkSpeedBonusWhenBeBleeding = 0f;
        _tmpTotalPercentDamageBonusAfterThreeTimesShot = 0f;
        _tmpTotalCriticalChanceBonusAfterThreeTimesShot = 0f;
    }
}
