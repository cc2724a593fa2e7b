using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>
/// The shooting base of the mount's guns: their shot loop (one shot of one or more waves, then the
/// wait for the next) and the bullet counts the mount writes.
/// </summary>
public abstract class GunMountController : ShotLoopGunController
{
    protected GunMountController() => speedOfBullet = 12f;

    public int numberOfBulletPerWaveMin = 1, numberOfBulletPerWaveMax = 1, numberOfWaveShotMaxBullet;

    /// <summary>Called at the start of the routine.</summary>
    protected virtual void OnShotRoutineStart() { }

    /// <summary>Fires the bullets of one wave.</summary>
    protected abstract void FireWave(int waveIndex);

    /// <summary>Called once per shot, before its waves, to choose its bullet counts.</summary>
    protected virtual void BeginShot() { }

    protected override IEnumerator ShotRoutine() => (shotLoop ??= new MountShotLoopSteps(this)).Restart();

    private MountShotLoopSteps? shotLoop;

    protected override void PrepareShotLoopSteps() => shotLoop ??= new MountShotLoopSteps(this);

    /// <summary>
    /// The mount's shot loop as a state machine the gun keeps and starts again, so a run's start, a
    /// power-up re-installing the guns, a pause or a revive makes nothing new: while shooting, a shot
    /// of at least one wave (each followed, when there are several, by a frame and the sub-wave delay),
    /// the shot limit, then a frame and the rest of the interval (shortened by the sub-wave time, over
    /// the temporary attack-speed multiplier), counted in frames of game time.
    /// </summary>
    private sealed class MountShotLoopSteps : IEnumerator
    {
        private enum Step { Start, Top, Wave, AfterWaveFrame, WaveDelay, WaveDelayResume, AfterShot, RestFrame, RestStart, Rest, RestResume, Done }

        private readonly GunMountController gun;
        private Step step;
        private int wave, waves;
        private float sum, rest, subWaveTotal;

        public MountShotLoopSteps(GunMountController gun) { this.gun = gun; }

        public MountShotLoopSteps Restart() { step = Step.Start; return this; }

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
                        subWaveTotal = 0f;
                        if (!g.CanAttack()) { step = Step.RestFrame; break; }
                        if (g.numberOfShot >= 0 && g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                        g.BeginShot();
                        g.onStartShotAWave?.Invoke();
                        waves = Math.Max(1, g.numWavePerShot);
                        wave = 0;
                        step = Step.Wave;
                        break;
                    case Step.Wave:
                        if (wave >= waves) { step = Step.AfterShot; break; }
                        if (g.sfxShot != null) Audio.AudioManager.PlaySound(g.sfxShot, 1f);
                        g.FireWave(wave);
                        if (waves > 1) { step = Step.AfterWaveFrame; return true; }
                        wave++;
                        break;
                    case Step.AfterWaveFrame:
                        if (g.timeDelayForEachWave > 0f) { sum = 0f; step = Step.WaveDelay; }
                        else { wave++; step = Step.Wave; }
                        break;
                    case Step.WaveDelay:
                        if (sum + 1e-5f < g.timeDelayForEachWave) { step = Step.WaveDelayResume; return true; }
                        subWaveTotal += g.timeDelayForEachWave;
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
                        float mult = g.temporaryAttackSpeedMultiplier > 0f ? g.temporaryAttackSpeedMultiplier : 1f;
                        rest = (g.TimeDelayToShot - subWaveTotal) / mult;
                        sum = 0f;
                        step = rest > 0f ? Step.Rest : Step.Top;
                        break;
                    case Step.Rest:
                        if (sum + 1e-5f < rest) { step = Step.RestResume; return true; }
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

    /// <summary>Takes a bullet from the player's (or the monsters') pool, placed and installed.</summary>
    public virtual BulletController? CreateBullet(int indexOfBullet, Vector3 position)
    {
        var prefab = bulletPrefab;
        if (prefab == null) return null;
        var go = PoolRouter.Spawn(isGunOfEnemy ? PoolRouter.BulletsOfEnemy : PoolRouter.BulletsOfPlayer, prefab, position, Transform.Rotation);
        var bullet = go.GetComponent<BulletController>();
        if (bullet == null) return null;
        bullet.Install(this, SpeedOfBullet);
        bullet.isBulletOfEnemy = isGunOfEnemy;
        return bullet;
    }
}

/// <summary>
/// The mount's main gun (and the support craft's): each shot is one wave of bullets that leave the
/// muzzle together and fan out into lanes <see cref="dxPos"/> apart. A turn of shots fires the larger
/// count in its first <see cref="GunMountController.numberOfWaveShotMaxBullet"/> shots and the smaller
/// in the rest.
/// </summary>
public class GunMountNormalController : GunMountController
{
    /// <summary>Spacing of the lanes of one wave.</summary>
    public float dxPos = 0.18f;
    /// <summary>Sideways speed while a wave spreads into its lanes.</summary>
    public float sideSpeed = 10f;
    private int turnLength, turnIndex, bulletsThisShot;

    /// <summary>Bullets in the last shot (for checks and tests).</summary>
    public int LastShotBulletCount => bulletsThisShot;
    /// <summary>Raised after every shot with its bullet count.</summary>
    public Action<int>? onShotFired;

    protected override void OnShotRoutineStart()
    {
        float s = AttackSpeed;
        turnLength = float.IsFinite(s) ? (int)s : 0;
        turnIndex = 0;
    }

    protected override void BeginShot()
    {
        bulletsThisShot = turnIndex < numberOfWaveShotMaxBullet ? numberOfBulletPerWaveMax : numberOfBulletPerWaveMin;
        turnIndex = turnIndex + 1 > turnLength ? 0 : turnIndex + 1;
    }

    protected override void FireWave(int waveIndex)
    {
        // However the counts were set, one wave never fires more than the play field can hold.
        int n = Math.Clamp(bulletsThisShot, 0, GameLimits.MaxBulletsPerWave);
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        float bodyY = bulletBodySize.Y;
        float x0 = -dxPos * (n - 1) / 2f;
        for (int i = 0; i < n; i++)
        {
            var bullet = CreateBullet(i + waveIndex * n, pos);
            if (bullet == null) continue;
            bullet.MoveBlendableBy(Vector3.Transform(new Vector3(0f, rangeShot, 0f), rot), true);
            bullet.MoveBlendableBy(Vector3.Transform(new Vector3(x0 + dxPos * i, bodyY * 0.5f, 0f), rot), sideSpeed, false);
        }
        onShotFired?.Invoke(n);
    }
}
