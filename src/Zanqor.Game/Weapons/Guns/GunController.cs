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

    /// <summary>The base loop fires nothing: it waits one frame and ends.</summary>
    protected override IEnumerator ShotRoutine()
    {
        yield return null;
        shotAction = null;
    }

    /// <summary>Whether every wave plays the shot sound and shows the muzzle effect.</summary>
    protected virtual bool WaveHasEffects => true;

    /// <summary>What is left of the shot interval after the sub-wave time (0 when nothing is left).</summary>
    protected override float RestBeforeNextShot()
    {
        float rest = base.RestBeforeNextShot();
        return rest > 0f && float.IsFinite(rest) ? rest : 0f;
    }

    /// <summary>A shot needs a positive attack speed too.</summary>
    protected override bool CanStartShot() => CanAttack() && HasFireRate();

    /// <summary>Every wave plays the shot sound and shows the muzzle effect unless the pattern says not.</summary>
    protected override void BeforeWave()
    {
        if (WaveHasEffects) WaveEffects();
    }
}
