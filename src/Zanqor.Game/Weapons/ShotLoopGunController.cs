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

    /// <summary>Makes what the gun's shot loop keeps from one start to the next (the common loop's steps; a pattern with its own loop makes its own).</summary>
    protected virtual void PrepareShotLoopSteps() => waveShotLoop ??= new WaveShotLoopSteps(this);

    /// <summary>Sub-wave time of the running shot (waits between waves or bullets), taken off the next wait.</summary>
    protected float subWaveTotal;

    /// <summary>Whether the summed frame time <paramref name="sum"/> still falls short of <paramref name="seconds"/>.</summary>
    protected static bool ShortOf(float sum, float seconds) => sum + 1e-5f < seconds;

    /// <summary>Called when the shot loop starts (the pattern's starting values).</summary>
    protected virtual void OnShotRoutineStart() { }

    /// <summary>Whether a shot may start now (else the loop waits for the next interval).</summary>
    protected virtual bool CanStartShot() => CanAttack();

    /// <summary>Called once per shot before its waves; false skips the shot's waves (nothing to fire).</summary>
    protected virtual bool BeginShot() => true;

    /// <summary>Waves of one shot.</summary>
    protected virtual int WavesPerShot => numWavePerShot;

    /// <summary>Called before each wave is fired (its sound and muzzle effect).</summary>
    protected virtual void BeforeWave() { }

    /// <summary>Fires the bullets of one wave.</summary>
    protected virtual void FireWave(int waveIndex) { }

    /// <summary>Called after the waves of a shot (the pattern's angle steps).</summary>
    protected virtual void EndShot() { }

    /// <summary>The shot interval less the sub-wave time, over the temporary attack-speed multiplier.</summary>
    protected virtual float RestBeforeNextShot()
    {
        float mult = temporaryAttackSpeedMultiplier > 0f ? temporaryAttackSpeedMultiplier : 1f;
        return (TimeDelayToShot - subWaveTotal) / mult;
    }

    /// <summary>
    /// The common shot loop (the mount's guns and most others): while shooting, a shot of
    /// <see cref="WavesPerShot"/> waves (each followed,
    /// when there are several, by a frame and the sub-wave delay), the shot limit, then the wait for the
    /// next shot, shortened by the sub-wave time, on game time.
    /// </summary>
    protected IEnumerator WaveShotLoop() => (waveShotLoop ??= new WaveShotLoopSteps(this)).Restart();

    private WaveShotLoopSteps? waveShotLoop;

    /// <summary>
    /// The common shot loop as a plain state machine the gun keeps and restarts, so starting to shoot
    /// again (a shooter coming on screen, a gun re-installed) makes nothing new. Every step yields a
    /// frame wait (null), in the order the loop above describes.
    /// </summary>
    private sealed class WaveShotLoopSteps : IEnumerator
    {
        private enum Step { Start, Top, Wave, AfterWaveFrame, WaveDelay, WaveDelayResume, AfterShot, RestFrame, RestStart, Rest, RestResume, Done }

        private readonly ShotLoopGunController gun;
        private Step step;
        private int wave, waves;
        private float sum, rest;

        public WaveShotLoopSteps(ShotLoopGunController gun) { this.gun = gun; }

        public WaveShotLoopSteps Restart() { step = Step.Start; return this; }

        public object? Current => null;

        public void Reset() => step = Step.Start;

        public bool MoveNext()
        {
            var g = gun;
            while (true)
            {
                switch (step)
                {
                    case Step.Start:
                        g.OnShotRoutineStart();
                        step = Step.Top;
                        break;
                    case Step.Top:
                        if (g.state != State.Shot) { g.shotAction = null; step = Step.Done; return false; }
                        g.subWaveTotal = 0f;
                        if (!g.CanStartShot()) { step = Step.RestFrame; break; }
                        if (g.numberOfShot >= 0 && g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                        if (g.BeginShot())
                        {
                            g.onStartShotAWave?.Invoke();
                            waves = g.WavesPerShot;
                            wave = 0;
                            step = Step.Wave;
                        }
                        else step = Step.AfterShot;
                        break;
                    case Step.Wave:
                        if (wave >= waves) { g.EndShot(); step = Step.AfterShot; break; }
                        g.BeforeWave();
                        g.FireWave(wave);
                        if (waves > 1) { step = Step.AfterWaveFrame; return true; }
                        wave++;
                        break;
                    case Step.AfterWaveFrame:
                        if (g.timeDelayForEachWave > 0f) { sum = 0f; step = Step.WaveDelay; }
                        else { wave++; step = Step.Wave; }
                        break;
                    case Step.WaveDelay:
                        if (ShortOf(sum, g.timeDelayForEachWave)) { step = Step.WaveDelayResume; return true; }
                        g.subWaveTotal += g.timeDelayForEachWave;
                        wave++;
                        step = Step.Wave;
                        break;
                    case Step.WaveDelayResume:
                        sum += Time.DeltaTime;
                        step = Step.WaveDelay;
                        break;
                    case Step.AfterShot:
                        g.ShotsFired++;
                        if (g.numberOfShot >= 0)
                        {
                            g.countTimeShot++;
                            if (g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                        }
                        step = Step.RestFrame;
                        break;
                    case Step.RestFrame:
                        step = Step.RestStart;
                        return true;
                    case Step.RestStart:
                        rest = g.RestBeforeNextShot();
                        sum = 0f;
                        step = Step.Rest;
                        break;
                    case Step.Rest:
                        if (ShortOf(sum, rest)) { step = Step.RestResume; return true; }
                        step = Step.Top;
                        break;
                    case Step.RestResume:
                        sum += Time.DeltaTime;
                        step = Step.Rest;
                        break;
                    default:
                        return false;
                }
            }
        }
    }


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
