/*
 * Runs the launcher's firing as a hand-written coroutine: LaunchSteps.MoveNext walks a set of
 * steps, and each wait stores the step to resume at. ShotRoutine rewinds the gun's one LaunchSteps
 * object and hands it out as the routine. Each pass checks the gun, places its waves through
 * CreateExplosion and ExplosionManager, counts the shot, then rests before the next pass. The
 * steps work on the gun's own state, such as its locked target, shot count and sub-wave total, and
 * clear shotAction when the loop ends.
 */
using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Explosions;

/// <summary>
/// A gun whose shots place explosions instead of firing bullets: a wave of n explosions spaced
/// <see cref="GunController.rangeShot"/> apart ahead of the gun, or on its target with
/// <see cref="explodeAtTarget"/> (waiting frame by frame while there is none). Its waits advance by
/// the physics step.
/// </summary>
public class ExplosionLauncherController : GunController
{
    public bool explodeAtTarget;

    /// <summary>Explosions placed so far (for checks).</summary>
    public int ExplosionsCreated { get; private set; }
    /// <summary>
    /// Runs after the blast has gone off and been sent to its destination, and only when one was
    /// made.
    /// </summary>
    public Action<ExplosionController>? onExplosionCreated;

    /// <summary>
    /// Returns null, leaving the counter and the callback alone, when the prefab is missing or
    /// carries no ExplosionController.
    /// </summary>
    public virtual ExplosionController? CreateExplosion(Vector3 position, Vector3 destination)
    {
        var e = ExplosionManager.Instance.CreateExplosionByLauncher(this, bulletPrefab, position, destination, null);
        if (e != null) { ExplosionsCreated++; onExplosionCreated?.Invoke(e); }
        return e;
    }

    protected override IEnumerator ShotRoutine() => (launchLoop ??= new LaunchSteps(this)).Restart();

    /// <summary>
    /// One object serves every burst of this gun, so two routines must not step it at the same
    /// time: they would share its position and timers.
    /// </summary>
    private LaunchSteps? launchLoop;

    protected override void PrepareShotLoopSteps() => launchLoop ??= new LaunchSteps(this);

    /// <summary>
    /// The launcher's shot loop, kept by the gun and started again. Every wait after the first frame
    /// goes by physics steps: the idle rest, the sub-wave delay and the rest of the interval.
    /// </summary>
    private sealed class LaunchSteps : IEnumerator
    {
        private enum Step { Top, IdleStart, IdleRest, IdleResume, Wave, AfterWaveFrame, WaveDelay, WaveDelayResume, AfterWaves, RestStart, Rest, RestResume, Done }

        private readonly ExplosionLauncherController gun;
        private Step step;
        private object? current;
        private int w, waves, n;
        private float sum, rest;

        public LaunchSteps(ExplosionLauncherController gun) { this.gun = gun; }

        /// <summary>
        /// The counters and timers need no reset, because the steps that lead to their use set them
        /// first.
        /// </summary>
        public LaunchSteps Restart() { step = Step.Top; current = null; return this; }

        public object? Current => current;

        public void Reset() => Restart();

        /// <summary>
        /// The result is true every time, so returning it both suspends the loop and records where
        /// the next call resumes.
        /// </summary>
        private bool Yield(Step next, object? wait) { step = next; current = wait; return true; }

        public bool MoveNext()
        {
            var g = gun;
            // A step that breaks out of the switch runs on into the next one within the same call;
            // only a wait or the end leaves.
            while (true)
            {
                switch (step)
                {
                    case Step.Top:
                        if (g.state != State.Shot) { g.shotAction = null; step = Step.Done; return false; }
                        g.subWaveTotal = 0f;
                        if (!g.CanAttack() || !g.HasFireRate()) return Yield(Step.IdleStart, null);
                        // A negative numberOfShot means no limit, while 0 stops the gun before its
                        // first shot.
                        if (g.numberOfShot >= 0 && g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); g.shotAction = null; step = Step.Done; return false; }
                        if (g.explodeAtTarget)
                        {
                            g.targetLocked = Targets.Acquire(g.findTargetController);
                            // Without a target the whole top step runs again next frame, so a stop
                            // or lost ability to attack is still noticed.
                            if (!Targets.IsUsable(g.targetLocked)) return Yield(Step.Top, null);
                        }
                        g.onStartShotAWave?.Invoke();
                        waves = g.numWavePerShot;
                        n = Math.Clamp(g.numerOfBulletPerWave, 0, Core.GameLimits.MaxBulletsPerWave);
                        w = 0;
                        step = Step.Wave;
                        break;
                    case Step.IdleStart:
                        rest = g.RestBeforeNextShot();
                        sum = 0f;
                        step = Step.IdleRest;
                        break;
                    case Step.IdleRest:
                        if (ShortOf(sum, rest)) return Yield(Step.IdleResume, Wait.PhysicsStep);
                        step = Step.Top;
                        break;
                    case Step.IdleResume:
                        sum += Time.FixedDeltaTime;
                        step = Step.IdleRest;
                        break;
                    case Step.Wave:
                        if (w >= waves) { step = Step.AfterWaves; break; }
                        if (g.sfxShot != null) Audio.AudioManager.PlaySound(g.sfxShot, 1f);
                        // Read anew for each wave, so later waves follow a gun that moves or
                        // turns.
                        var p = g.Transform.Position;
                        var stepAhead = Vector3.Transform(new Vector3(0f, g.rangeShot, 0f), g.Transform.Rotation);
                        // With rangeShot 1.5 and n = 3 the destinations lie 1.5, 3 and 4.5 ahead
                        // along the gun's rotated up axis. If a locked target is lost between
                        // waves, nothing is placed but the wave still counts.
                        for (int k = 1; k <= n; k++)
                        {
                            if (g.explodeAtTarget && Targets.IsUsable(g.targetLocked))
                            {
                                var t = g.targetLocked!.Transform.Position;
                                g.CreateExplosion(t, t);
                            }
                            else if (!g.explodeAtTarget) g.CreateExplosion(p, p + stepAhead * k);
                        }
                        // The delay follows the last wave too: 3 waves with a 0.2 delay bring
                        // subWaveTotal to 0.6. A single wave skips it.
                        if (waves > 1) return Yield(Step.AfterWaveFrame, null);
                        w++;
                        break;
                    case Step.AfterWaveFrame:
                        sum = 0f;
                        step = Step.WaveDelay;
                        break;
                    case Step.WaveDelay:
                        if (ShortOf(sum, g.timeDelayForEachWave)) return Yield(Step.WaveDelayResume, Wait.PhysicsStep);
                        // Adds the configured delay, not the physics time actually waited, and
                        // treats a negative one as zero.
                        g.subWaveTotal += MathF.Max(0f, g.timeDelayForEachWave);
                        w++;
                        step = Step.Wave;
                        break;
                    case Step.WaveDelayResume:
                        sum += Time.FixedDeltaTime;
                        step = Step.WaveDelay;
                        break;
                    case Step.AfterWaves:
                        g.ShotsFired++;
                        // countTimeShot rises only under a limit, once for all waves of a pass.
                        // With a limit of 3, the third pass stops the gun without a final rest.
                        if (g.numberOfShot >= 0 && ++g.countTimeShot >= g.numberOfShot) { g.SetUpStopShot(); g.shotAction = null; step = Step.Done; return false; }
                        return Yield(Step.RestStart, null);
                    case Step.RestStart:
                        rest = g.RestBeforeNextShot();
                        sum = 0f;
                        step = Step.Rest;
                        break;
                    case Step.Rest:
                        if (ShortOf(sum, rest)) return Yield(Step.RestResume, Wait.PhysicsStep);
                        step = Step.Top;
                        break;
                    case Step.RestResume:
                        sum += Time.FixedDeltaTime;
                        step = Step.Rest;
                        break;
                    // Once done, further calls keep returning false until Restart.
                    default:
                        return false;
                }
            }
        }
    }
}

