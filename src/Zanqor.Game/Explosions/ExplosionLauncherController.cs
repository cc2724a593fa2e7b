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
    public Action<ExplosionController>? onExplosionCreated;

    public virtual ExplosionController? CreateExplosion(Vector3 position, Vector3 destination)
    {
        var e = ExplosionManager.Instance.CreateExplosionByLauncher(this, bulletPrefab, position, destination, null);
        if (e != null) { ExplosionsCreated++; onExplosionCreated?.Invoke(e); }
        return e;
    }

    protected override IEnumerator ShotRoutine()
    {
        while (true)
        {
            if (state != State.Shot) { shotAction = null; yield break; }
            subWaveTotal = 0f;
            if (!CanAttack() || !HasFireRate())
            {
                yield return null;
                float r0 = RestBeforeNextShot();
                for (float sum = 0f; ShortOf(sum, r0); sum += Time.FixedDeltaTime) yield return Wait.PhysicsStep;
                continue;
            }
            if (numberOfShot >= 0 && countTimeShot >= numberOfShot) { SetUpStopShot(); shotAction = null; yield break; }
            if (explodeAtTarget)
            {
                targetLocked = Targets.Acquire(findTargetController);
                if (!Targets.IsUsable(targetLocked)) { yield return null; continue; }
            }
            onStartShotAWave?.Invoke();
            int waves = numWavePerShot;
            int n = Math.Clamp(numerOfBulletPerWave, 0, Core.GameLimits.MaxBulletsPerWave);
            for (int w = 0; w < waves; w++)
            {
                if (sfxShot != null) Audio.AudioManager.PlaySound(sfxShot, 1f);
                var p = Transform.Position;
                var step = Vector3.Transform(new Vector3(0f, rangeShot, 0f), Transform.Rotation);
                for (int k = 1; k <= n; k++)
                {
                    if (explodeAtTarget && Targets.IsUsable(targetLocked))
                    {
                        var t = targetLocked!.Transform.Position;
                        CreateExplosion(t, t);
                    }
                    else if (!explodeAtTarget) CreateExplosion(p, p + step * k);
                }
                if (waves > 1)
                {
                    yield return null;
                    for (float sum = 0f; ShortOf(sum, timeDelayForEachWave); sum += Time.FixedDeltaTime) yield return Wait.PhysicsStep;
                    subWaveTotal += MathF.Max(0f, timeDelayForEachWave);
                }
            }
            ShotsFired++;
            if (numberOfShot >= 0 && ++countTimeShot >= numberOfShot) { SetUpStopShot(); shotAction = null; yield break; }
            yield return null;
            float rest = RestBeforeNextShot();
            for (float sum = 0f; ShortOf(sum, rest); sum += Time.FixedDeltaTime) yield return Wait.PhysicsStep;
        }
    }
}
