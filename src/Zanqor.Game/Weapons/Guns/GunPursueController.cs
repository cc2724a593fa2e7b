using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.Weapons;

/// <summary>
/// A volley of homing bullets side by side. Without a target (and without
/// <see cref="shotWithoutTarget"/>) a bullet is skipped after one physics step, and a shot whose last
/// bullet found nothing is tried again at the next physics step instead of after the interval.
/// </summary>
public class GunPursueController : GunController
{
    public bool hasLockedTarget;
    public bool shotWithoutTarget;
    public bool hasArrangeBySizeOfBullet;
    public float dxPos = 0.3f;

    protected override IEnumerator ShotRoutine() => (volleyLoop ??= new VolleySteps(this)).Restart();

    private VolleySteps? volleyLoop;

    protected override void PrepareShotLoopSteps() => volleyLoop ??= new VolleySteps(this);

    /// <summary>
    /// The volley's shot loop, kept by the gun and started again: each wave's bullets side by side,
    /// each aimed at the finder's target (a bullet without one waits a physics step and is skipped),
    /// the sub-wave frame and delay, a retry at the next physics step when the last bullet found
    /// nothing, else the shot limit, a frame and the rest of the interval.
    /// </summary>
    private sealed class VolleySteps : IEnumerator
    {
        private enum Step { Top, Wave, Bullet, AfterNoTarget, AfterBullets, AfterWaveFrame, WaveDelay, WaveDelayResume, AfterWaves, RestFrame, RestStart, Rest, RestResume, Done }

        private readonly GunPursueController gun;
        private Step step;
        private object? current;
        private int n, i, w, waves;
        private float spacing, x0, sum, rest;
        private bool lastFound;

        public VolleySteps(GunPursueController gun) { this.gun = gun; }

        public VolleySteps Restart() { step = Step.Top; current = null; return this; }

        public object? Current => current;

        public void Reset() => Restart();

        private bool Yield(Step next, object? wait) { step = next; current = wait; return true; }

        public bool MoveNext()
        {
            var g = gun;
            while (true)
            {
                switch (step)
                {
                    case Step.Top:
                        if (g.state != State.Shot) { g.shotAction = null; step = Step.Done; return false; }
                        g.subWaveTotal = 0f;
                        if (!(g.CanAttack() && g.HasFireRate())) { step = Step.RestFrame; break; }
                        if (g.numberOfShot >= 0 && g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                        n = Math.Clamp(g.numerOfBulletPerWave, 0, GameLimits.MaxBulletsPerWave);
                        spacing = g.hasArrangeBySizeOfBullet ? g.bulletBodySize.X : g.dxPos;
                        x0 = -spacing * (n - 1) / 2f;
                        g.onStartShotAWave?.Invoke();
                        lastFound = false;
                        waves = g.numWavePerShot;
                        w = 0;
                        step = Step.Wave;
                        break;
                    case Step.Wave:
                        if (w >= waves) { step = Step.AfterWaves; break; }
                        g.WaveEffects();
                        i = 0;
                        step = Step.Bullet;
                        break;
                    case Step.Bullet:
                    {
                        if (i >= n) { step = Step.AfterBullets; break; }
                        GameObject? target;
                        if (g.hasLockedTarget)
                        {
                            if (!Targets.IsUsable(g.targetLocked)) g.targetLocked = Targets.Acquire(g.findTargetController);
                            target = g.targetLocked;
                        }
                        else target = Targets.Acquire(g.findTargetController);
                        bool found = Targets.IsUsable(target);
                        lastFound = found;
                        if (!found && !g.shotWithoutTarget) return Yield(Step.AfterNoTarget, Wait.PhysicsStep);
                        if (g.rotateToTargetBeforeShot && found) g.TurnToward(target!);
                        var rot = g.Transform.Rotation;
                        var pos = g.Transform.Position + Vector3.Transform(new Vector3(x0 + spacing * i, g.bulletBodySize.Y * 0.5f, 0f), rot);
                        var b = g.SpawnBullet(g.bulletPrefab, pos, rot, g, g.SpeedOfBullet);
                        if (b != null)
                        {
                            b.rotSpeed *= g.speedOfBulletMultiplierByLevel;
                            b.MoveTowardTarget(found ? target : null, -1f);
                        }
                        i++;
                        break;
                    }
                    case Step.AfterNoTarget:
                        if (g.state != State.Shot) { g.shotAction = null; step = Step.Done; return false; }
                        i++;
                        step = Step.Bullet;
                        break;
                    case Step.AfterBullets:
                        if (waves > 1) return Yield(Step.AfterWaveFrame, null);
                        w++;
                        step = Step.Wave;
                        break;
                    case Step.AfterWaveFrame:
                        if (g.timeDelayForEachWave > 0f) { sum = 0f; step = Step.WaveDelay; }
                        else { w++; step = Step.Wave; }
                        break;
                    case Step.WaveDelay:
                        if (ShortOf(sum, g.timeDelayForEachWave)) return Yield(Step.WaveDelayResume, null);
                        g.subWaveTotal += g.timeDelayForEachWave;
                        w++;
                        step = Step.Wave;
                        break;
                    case Step.WaveDelayResume:
                        sum += Time.DeltaTime;
                        step = Step.WaveDelay;
                        break;
                    case Step.AfterWaves:
                        // Nothing to aim at: look again at the next physics step, without the interval.
                        if (!g.shotWithoutTarget && !lastFound) return Yield(Step.Top, Wait.PhysicsStep);
                        g.ShotsFired++;
                        if (g.numberOfShot >= 0 && ++g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                        step = Step.RestFrame;
                        break;
                    case Step.RestFrame:
                        return Yield(Step.RestStart, null);
                    case Step.RestStart:
                        rest = g.RestBeforeNextShot();
                        sum = 0f;
                        step = Step.Rest;
                        break;
                    case Step.Rest:
                        if (ShortOf(sum, rest)) return Yield(Step.RestResume, null);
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
}

/// <summary>
/// One bullet per shot from each muzzle in turn; a round of every muzzle counts as one shot toward the limit.
/// The muzzles are <see cref="GunNormalController"/>s placed around the gun; their bullets carry this gun's values.
/// </summary>
public class OddsGunNormalController : GunController
{
    public readonly List<GunNormalController> gunControllers = new();
    public GunNormalController? currentGun;
    public int indexGun;

    public override void SetUpShot()
    {
        indexGun = 0;
        currentGun = gunControllers.Count > 0 ? gunControllers[0] : null;
        base.SetUpShot();
    }

    public override void ResetData()
    {
        base.ResetData();
        currentGun = null;
        indexGun = 0;
    }

    protected override IEnumerator ShotRoutine() => (roundLoop ??= new RoundSteps(this)).Restart();

    private RoundSteps? roundLoop;

    protected override void PrepareShotLoopSteps() => roundLoop ??= new RoundSteps(this);

    /// <summary>
    /// The muzzles' shot loop, kept by the gun and started again: one bullet from the current muzzle,
    /// the next muzzle (a full round counts one shot toward the limit), then at least one frame and the
    /// rest of the interval over the temporary attack-speed multiplier, so a gun without an interval
    /// never loops within a frame.
    /// </summary>
    private sealed class RoundSteps : IEnumerator
    {
        private enum Step { Top, Wait, Done }

        private readonly OddsGunNormalController gun;
        private Step step;
        private float wait, s;

        public RoundSteps(OddsGunNormalController gun) { this.gun = gun; }

        public RoundSteps Restart() { step = Step.Top; return this; }

        public object? Current => null;

        public void Reset() => step = Step.Top;

        public bool MoveNext()
        {
            var g = gun;
            if (step == Step.Wait)
            {
                s += Time.DeltaTime;
                if (ShortOf(s, wait)) return true;
                step = Step.Top;
            }
            if (step != Step.Top) return false;
            if (g.state != State.Shot) { g.shotAction = null; step = Step.Done; return false; }
            if (g.CanAttack() && g.HasFireRate() && g.currentGun != null && g.gunControllers.Count > 0)
            {
                if (g.numberOfShot >= 0 && g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                g.onStartShotAWave?.Invoke();
                var muzzle = g.currentGun;
                var prefab = muzzle.gunValueDetail.bulletPrefab ?? muzzle.bulletPrefab ?? g.bulletPrefab;
                var b = g.SpawnBullet(prefab, muzzle.Transform.Position, muzzle.Transform.Rotation, g, g.SpeedOfBullet);
                if (b != null) SendAhead(b, g.rangeShot);
                g.indexGun++;
                if (g.indexGun >= g.gunControllers.Count)
                {
                    g.indexGun = 0;
                    g.ShotsFired++;
                    if (g.numberOfShot >= 0 && ++g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); step = Step.Done; return false; }
                }
                g.currentGun = g.gunControllers[g.indexGun];
            }
            float mult = g.temporaryAttackSpeedMultiplier > 0f ? g.temporaryAttackSpeedMultiplier : 1f;
            wait = g.TimeDelayToShot / mult;
            s = 0f;
            step = Step.Wait;
            return true;
        }
    }
}

