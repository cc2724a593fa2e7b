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

    protected override IEnumerator ShotRoutine()
    {
        while (true)
        {
            if (state != State.Shot) { shotAction = null; yield break; }
            subWaveTotal = 0f;
            if (CanAttack() && HasFireRate())
            {
                if (numberOfShot >= 0 && countTimeShot >= numberOfShot) { SetUpStopShot(); yield break; }
                int n = Math.Clamp(numerOfBulletPerWave, 0, GameLimits.MaxBulletsPerWave);
                float spacing = hasArrangeBySizeOfBullet ? bulletBodySize.X : dxPos;
                float x0 = -spacing * (n - 1) / 2f;
                onStartShotAWave?.Invoke();
                bool lastFound = false;
                int waves = numWavePerShot;
                for (int w = 0; w < waves; w++)
                {
                    WaveEffects();
                    for (int i = 0; i < n; i++)
                    {
                        GameObject? target;
                        if (hasLockedTarget)
                        {
                            if (!Targets.IsUsable(targetLocked)) targetLocked = Targets.Acquire(findTargetController);
                            target = targetLocked;
                        }
                        else target = Targets.Acquire(findTargetController);
                        bool found = Targets.IsUsable(target);
                        lastFound = found;
                        if (!found && !shotWithoutTarget)
                        {
                            yield return Wait.PhysicsStep;
                            if (state != State.Shot) { shotAction = null; yield break; }
                            continue;
                        }
                        if (rotateToTargetBeforeShot && found) TurnToward(target!);
                        var rot = Transform.Rotation;
                        var pos = Transform.Position + Vector3.Transform(new Vector3(x0 + spacing * i, bulletBodySize.Y * 0.5f, 0f), rot);
                        var b = SpawnBullet(bulletPrefab, pos, rot, this, SpeedOfBullet);
                        if (b == null) continue;
                        b.rotSpeed *= speedOfBulletMultiplierByLevel;
                        b.MoveTowardTarget(found ? target : null, -1f);
                    }
                    if (waves > 1)
                    {
                        yield return null;
                        if (timeDelayForEachWave > 0f)
                        {
                            for (float sum = 0f; ShortOf(sum, timeDelayForEachWave); sum += Time.DeltaTime) yield return null;
                            subWaveTotal += timeDelayForEachWave;
                        }
                    }
                }
                if (!shotWithoutTarget && !lastFound)
                {
                    // Nothing to aim at: look again at the next physics step, without the interval.
                    yield return Wait.PhysicsStep;
                    continue;
                }
                ShotsFired++;
                if (numberOfShot >= 0 && ++countTimeShot >= numberOfShot) { SetUpStopShot(); yield break; }
            }
            yield return null;
            float rest = RestBeforeNextShot();
            for (float sum = 0f; ShortOf(sum, rest); sum += Time.DeltaTime) yield return null;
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

    protected override IEnumerator ShotRoutine()
    {
        while (true)
        {
            if (state != State.Shot) { shotAction = null; yield break; }
            if (CanAttack() && HasFireRate() && currentGun != null && gunControllers.Count > 0)
            {
                if (numberOfShot >= 0 && countTimeShot >= numberOfShot) { SetUpStopShot(); yield break; }
                onStartShotAWave?.Invoke();
                var muzzle = currentGun;
                var prefab = muzzle.gunValueDetail.bulletPrefab ?? muzzle.bulletPrefab ?? bulletPrefab;
                var b = SpawnBullet(prefab, muzzle.Transform.Position, muzzle.Transform.Rotation, this, SpeedOfBullet);
                if (b != null) SendAhead(b, rangeShot);
                indexGun++;
                if (indexGun >= gunControllers.Count)
                {
                    indexGun = 0;
                    ShotsFired++;
                    if (numberOfShot >= 0 && ++countTimeShot >= numberOfShot) { SetUpStopShot(); yield break; }
                }
                currentGun = gunControllers[indexGun];
            }
            // Every pass waits at least one frame, so a gun without an interval never loops within a frame.
            float mult = temporaryAttackSpeedMultiplier > 0f ? temporaryAttackSpeedMultiplier : 1f;
            float wait = TimeDelayToShot / mult;
            float s = 0f;
            do { yield return null; s += Time.DeltaTime; } while (ShortOf(s, wait));
        }
    }
}
