using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>
/// What the mount's guns and every other gun share: the shot numbers, the routine that runs the shot
/// loop, and starting, stopping, pausing and resuming it. The loop itself (<see cref="ShotRoutine"/>)
/// is each family's own.
/// </summary>
public abstract class ShotLoopGunController : IGunController
{
    public float speedOfBullet = 8f;
    public float speedOfBulletMultiplierByLevel = 1f, attackSpeedMultiplierByLevel = 1f;
    /// <summary>Distance a bullet travels.</summary>
    public float rangeShot = 12f;
    /// <summary>Shot limit; negative means unlimited.</summary>
    public int numberOfShot = -1;
    public int numWavePerShot = 1;
    public float timeDelayForEachWave;
    /// <summary>The template's shot sound, given back to the gun at every installation.</summary>
    public string? shotSound;
    public Prefab? bulletPrefab;
    /// <summary>Body size of the bullet template (lane spacing, spawn offsets).</summary>
    public Vector2 bulletBodySize = BulletBodies.Default;
    public int countTimeShot;
    protected Routine? shotAction;
    private bool _resetOnWake = true;

    public float SpeedOfBullet => speedOfBullet * speedOfBulletMultiplierByLevel * temporarySpeedOfBulletMultiplier;
    public override float AttackSpeed => base.AttackSpeed * attackSpeedMultiplierByLevel;
    public float RangeShot { get => rangeShot; set => rangeShot = value; }

    /// <summary>Shots fired since the gun was made (for checks and tests).</summary>
    public int ShotsFired { get; protected set; }

    /// <summary>The shot loop: shots of waves and the waits between them, until stopped or out of shots.</summary>
    protected abstract IEnumerator ShotRoutine();

    private Routine? shotLoopRoutine;

    /// <summary>
    /// Makes the shot loop's routine object (and, for the common loop, its steps) ahead, so the gun's
    /// first start in play makes nothing either: for guns built with copies made ahead of a run.
    /// </summary>
    public void PrepareShotLoop()
    {
        shotLoopRoutine ??= PrepareRoutine();
        PrepareShotLoopSteps();
    }

    /// <summary>Makes what the gun's shot loop keeps from one start to the next, if anything.</summary>
    protected virtual void PrepareShotLoopSteps() { }

    protected override void Awake()
    {
        if (_resetOnWake) ResetData();
        _resetOnWake = false;
        // Every gun is made with the scene (the mount's, the support craft's, the shooters'): what its
        // loop keeps is made with it, so its first start in a run makes nothing.
        PrepareShotLoop();
    }

    public override void Install(CharacterController? shooter)
    {
        base.Install(shooter);
        bulletPrefab = gunValueDetail.bulletPrefab;
        sfxShot ??= shotSound;
    }

    public override void ResetData()
    {
        StopRoutine(shotAction);
        base.ResetData();
        speedOfBulletMultiplierByLevel = 1f;
        shotAction = null;
    }

    public override void SetUpShot()
    {
        InitPassiveSkills();
        if (!isInstalled || state == State.Shot) return;
        state = State.Shot;
        canShot = true;
        if (numberOfShot >= 0) countTimeShot = 0;
        // On the gun's own routine object from the last time: starting again makes no new one.
        shotAction = shotLoopRoutine = RestartRoutine(shotLoopRoutine, ShotRoutine());
    }

    public override void SetUpStopShot()
    {
        CancelPendingShot();
        if (!isInstalled || state != State.Shot) return;
        state = State.None;
        canShot = false;
        StopRoutine(shotAction);
        shotAction = null;
    }

    public override void PauseShot()
    {
        if (isInstalled && state == State.Shot) canShot = false;
    }

    public override void ResumeShot()
    {
        if (isInstalled && state == State.Shot) canShot = true;
    }

    protected override void OnDisable()
    {
        // Deactivation stops the routine; the gun must be able to start again when it comes back.
        if (state == State.Shot) { state = State.None; shotAction = null; }
    }
}
