using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Enemies;

public partial class EnemyController
{
    /// <summary>A bullet's collider touched the monster: the bullet's hit record makes the hit.</summary>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isInstalled || state == State.die) return;
        if (other.GameObject.Tag == "Wall") { BounceOffWall(other); return; }
        var bullet = other.GetComponentInParent<IBulletController>();
        // Only the player's live bullets hurt monsters.
        if (bullet == null || bullet.bulletInfo == null || !bullet.bulletInfo.isInstalled) return;
        if (bullet.bulletInfo.gun is { isGunOfEnemy: true }) return;
        SetUpHit(bullet.bulletInfo, other.Transform.Position, Transform.Position);
    }

    /// <summary>
    /// A wall turns the monster back along the axis it came in on: across for a wall at its side, up or
    /// down for one above or below. The side is the larger of the two distances to the wall's nearest
    /// point (compared by size, so a wall on the right turns it as a wall on the left does).
    /// </summary>
    public void BounceOffWall(Collider2D wall)
    {
        if (!canBeDamaged) return;
        var p = Transform.Position;
        var closest = wall.ClosestPoint(new Vector2(p.X, p.Y));
        if (MathF.Abs(p.X - closest.X) > MathF.Abs(p.Y - closest.Y)) direction.X = -direction.X;
        else direction.Y = -direction.Y;
    }

    /// <summary>A particle bullet touched the monster: the particle's hit record makes the hit where the particle is.</summary>
    public override void OnParticleTriggerEnter2D(Weapons.ParticleSystemCollider particleCollider)
    {
        if (!isInstalled || state == State.die) return;
        var p = particleCollider.Position;
        SetUpHit(particleCollider.bulletInfo, new Vector3(p.X, p.Y, 0f), Transform.Position);
    }

    /// <summary>
    /// One hit: ignored unless the monster is installed, in play and on screen. The damage comes from
    /// the bullet (1 without one); the bullet is told of the hit (and of the kill) so it can pierce or go.
    /// </summary>
    public virtual void SetUpHit(IBulletInfo? bulletInfo, Vector3 posOfHit, Vector3 posOfTarget)
    {
        if (!CanTakeHit) return;
        float damage = bulletInfo != null ? bulletInfo.GetTotalDamage(this, posOfHit, false) : 1f;
        if (!float.IsFinite(damage)) damage = 1f;
        TakeDamage(bulletInfo, damage);
        Effects.EffectManager.Instance?.OnMonsterHit(this, damage, posOfHit);
        bulletInfo?.HitEnemy(this, posOfHit, posOfTarget);
        if (hp <= 0f) SetUpDie();
        if (squashTime < 0f) squashTime = 0f;
        if (!_isKnockBackByBullet && state == State.attack) SetUpSlowAfterHit();
        var gm = GamePlayManager.instance;
        if (gm != null && gm.IsCoinBonusActive && Rng.Value < gm.ExtraCoinChance)
            gm.DropCoins(Transform.Position, 1);
        if (state != State.die) SetStatusEffect(bulletInfo, posOfHit);
    }
}
