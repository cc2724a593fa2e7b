using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>
/// The shooting base of the monsters' guns and the special set-ups: the shot loop (a shot of one or
/// more waves, then the wait for the next), start, stop, pause and resume, and the pattern hooks the
/// concrete guns fill in. Every authored divisor is guarded: an attack speed, wave count or bullet
/// count of 0 (or below) means the gun does not fire, never a division by zero or a loop without end.
/// </summary>
public abstract class GunController : ShotLoopGunController
{
    /// <summary>Muzzle effect shown at the gun at every wave; optional.</summary>
    public Prefab? effShot;
    public int numerOfBulletPerWaveMin, numerOfBulletPerWaveMax, numberOfWaveShotMaxBullet;
    public int numerOfBulletPerWave = 1;
    public bool rotateToTargetBeforeShot;
    public ITargetFinder? findTargetController;
    public GameObject? targetLocked;
    /// <summary>Sub-wave time of the running shot (waits between waves or bullets), taken off the next wait.</summary>
    protected float subWaveTotal;
    /// <summary>Raised after every bullet this gun creates (for checks and tests).</summary>
    public Action<BulletController>? onBulletCreated;

    /// <summary>The pool this gun's bullets come from and go back to.</summary>
    protected string PoolName => isGunOfEnemy ? PoolRouter.BulletsOfEnemy : PoolRouter.BulletsOfPlayer;


    public override void Install(CharacterController? shooter)
    {
        base.Install(shooter);
        bulletBodySize = BulletBodies.Of(bulletPrefab);
    }

    /// <summary>True when the gun's numbers let it fire at all (a positive attack speed).</summary>
    protected bool HasFireRate()
    {
        float s = AttackSpeed;
        return s > 0f && float.IsFinite(s);
    }

    /// <summary>Turns the gun toward the finder's target when it is set to aim before firing.</summary>
    public void RotateToTargetIfNeeded()
    {
        if (!rotateToTargetBeforeShot) return;
        var t = Targets.Acquire(findTargetController);
        if (Targets.IsUsable(t)) TurnToward(t!);
    }

    /// <summary>Turns the gun's up axis toward <paramref name="target"/>.</summary>
    protected void TurnToward(GameObject target) =>
        Transform.EulerZ = Targets.AngleToward(Transform.Position, target.Transform.Position);

    /// <summary>Takes a bullet of <paramref name="prefab"/> from the pool, placed, rotated and installed with <paramref name="valuesOf"/>.</summary>
    protected BulletController? SpawnBullet(Prefab? prefab, Vector3 position, Quaternion rotation, IGunController valuesOf, float speed)
    {
        if (prefab == null) return null;
        var go = PoolRouter.Spawn(PoolName, prefab, position, rotation);
        var bullet = go.GetComponent<BulletController>();
        if (bullet == null) { PoolRouter.Despawn(PoolName, go); return null; }
        bullet.isBulletOfEnemy = isGunOfEnemy;
        bullet.Install(valuesOf, speed);
        onBulletCreated?.Invoke(bullet);
        return bullet;
    }

    /// <summary>Sends a bullet to the point <paramref name="range"/> ahead along its own rotation.</summary>
    protected static void SendAhead(BulletController bullet, float range)
    {
        var p = bullet.Transform.Position;
        var ahead = p + Vector3.Transform(new Vector3(0f, range, 0f), bullet.Transform.Rotation);
        bullet.Move(new Vector2(ahead.X, ahead.Y));
    }

    /// <summary>Plays the shot sound and shows the muzzle effect of one wave.</summary>
    protected void WaveEffects()
    {
        if (sfxShot != null) Audio.AudioManager.PlaySound(sfxShot, 1f);
        if (effShot != null) WeaponEffects.Create(effShot, Transform.Position);
    }

    /// <summary>Whether the summed frame time <paramref name="sum"/> still falls short of <paramref name="seconds"/>.</summary>
    protected static bool ShortOf(float sum, float seconds) => sum + 1e-5f < seconds;

    /// <summary>The base loop fires nothing: it waits one frame and ends.</summary>
    protected override IEnumerator ShotRoutine()
    {
        yield return null;
        shotAction = null;
    }

    /// <summary>Called when the shot loop starts (the pattern's starting values).</summary>
    protected virtual void OnShotRoutineStart() { }

    /// <summary>Called once per shot before its waves; false skips the shot's waves (nothing to fire).</summary>
    protected virtual bool BeginShot() => true;

    /// <summary>Whether every wave plays the shot sound and shows the muzzle effect.</summary>
    protected virtual bool WaveHasEffects => true;

    /// <summary>Fires the bullets of one wave.</summary>
    protected virtual void FireWave(int waveIndex) { }

    /// <summary>Called after the waves of a shot (the pattern's angle steps).</summary>
    protected virtual void EndShot() { }

    /// <summary>
    /// The common shot loop: while shooting, a shot of <see cref="numWavePerShot"/> waves (each followed,
    /// when there are several, by a frame and the sub-wave delay), the shot limit, then the wait for the
    /// next shot, shortened by the sub-wave time, on game time.
    /// </summary>
    protected IEnumerator WaveShotLoop() => (waveShotLoop ??= new WaveShotLoopSteps(this)).Restart();

    private WaveShotLoopSteps? waveShotLoop;

    protected override void PrepareShotLoopSteps() => waveShotLoop ??= new WaveShotLoopSteps(this);

    /// <summary>
    /// The common shot loop as a plain state machine the gun keeps and restarts, so starting to shoot
    /// again (a shooter coming on screen, a gun re-installed) makes nothing new. Every step yields a
    /// frame wait (null), in the order the loop above describes.
    /// </summary>
    private sealed class WaveShotLoopSteps : IEnumerator
    {
        private enum Step { Start, Top, Wave, AfterWaveFrame, WaveDelay, WaveDelayResume, AfterShot, RestFrame, RestStart, Rest, RestResume, Done }

        private readonly GunController gun;
        private Step step;
        private int wave, waves;
        private float sum, rest;

        public WaveShotLoopSteps(GunController gun) { this.gun = gun; }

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
                        if (!(g.CanAttack() && g.HasFireRate())) { step = Step.RestFrame; break; }
                        if (g.numberOfShot >= 0 && g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                        if (g.BeginShot())
                        {
                            g.onStartShotAWave?.Invoke();
                            waves = g.numWavePerShot;
                            wave = 0;
                            step = Step.Wave;
                        }
                        else step = Step.AfterShot;
                        break;
                    case Step.Wave:
                        if (wave >= waves) { g.EndShot(); step = Step.AfterShot; break; }
                        if (g.WaveHasEffects) g.WaveEffects();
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

    /// <summary>What is left of the shot interval after the sub-wave time (0 when nothing is left).</summary>
    protected float RestBeforeNextShot()
    {
        float mult = temporaryAttackSpeedMultiplier > 0f ? temporaryAttackSpeedMultiplier : 1f;
        float rest = (TimeDelayToShot - subWaveTotal) / mult;
        return rest > 0f && float.IsFinite(rest) ? rest : 0f;
    }
}
