/*
 * Holds the settings the mount code works from, plus durations and multipliers for power-ups. A
 * first mount appears at startPos, introPosition is handed to it after its installation, and the
 * move methods later shift it between upgradingPosition and introPosition.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

/// <summary>Creates the player's mount and holds the tuning of the power-ups.</summary>
public partial class PlayerManager : Behaviour
{
    /// <summary>The game flow's first-touch handler; true once the run has started.</summary>
    public Func<bool>? onFirstTouch;
    /// <summary>
    /// With the camera at the origin, y = -7 lies below the 10.24-high field, whose lower edge is
    /// at -5.12.
    /// </summary>
    public Vector3 startPos = new(0f, -7f, 0f);
    public Vector3 introPosition = new(0f, -2.5f, 0f);
    public Vector3 upgradingPosition = new(0f, 1.25f, 0f);
    public float fireRateUpDuration = 6f;
    public float fireRateUpSpeedMultiplier = 2f;
    public float coinBonusDuration = 6f;
    public float callSupportDuration = 9f;
    public float firePowerDuration = 7f;
    public float firePowerDamageMultiplier = 2f;
    public float monsterSlowDuration = 7f;
    public float monsterSlowSpeedMultiplier = 0.5f;
    public float knockbackDuration = 7f;
    public float knockbackRange = 1f;
    public float bigGunDuration = 7f;
    public float bigGunPowerMultiplier = 2f;
    public float monsterRageDuration = 7f;
    public float monsterRageSpeedMultiplier = 1.4f;
    public float monsterExpandDuration = 7f;
    public float monsterExpandMultiplier = 1.4f;
    public float playerSlowDuration = 7f;
}
