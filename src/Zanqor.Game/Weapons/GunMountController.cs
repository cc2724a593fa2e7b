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

    /// <summary>Fires the bullets of one wave.</summary>
    protected abstract override void FireWave(int waveIndex);

    /// <summary>
    /// The common shot loop: every shot has at least one wave, each with the shot sound, and the rest
    /// of the interval is waited out whatever it is (the mount's numbers are its upgrades').
    /// </summary>
    protected override IEnumerator ShotRoutine() => WaveShotLoop();

    protected override int WavesPerShot => Math.Max(1, numWavePerShot);

    protected override void BeforeWave()
    {
        if (sfxShot != null) Audio.AudioManager.PlaySound(sfxShot, 1f);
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

    protected override bool BeginShot()
    {
        bulletsThisShot = turnIndex < numberOfWaveShotMaxBullet ? numberOfBulletPerWaveMax : numberOfBulletPerWaveMin;
        turnIndex = turnIndex + 1 > turnLength ? 0 : turnIndex + 1;
        return true;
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
