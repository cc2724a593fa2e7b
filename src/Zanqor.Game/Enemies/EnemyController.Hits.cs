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
        var bullet = other.GetComponentInParent<IBulletController>();
        // Only the player's live bullets hurt monsters.
        if (bullet == null || bullet.bulletInfo == null || !bullet.bulletInfo.isInstalled) return;
        if (bullet.bulletInfo.gun is { isGunOfEnemy: true }) return;
        SetUpHit(bullet.bulletInfo, other.Transform.Position, Transform.Position);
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
        if (TakeDamage(damage)) bulletInfo?.KillEnemy(this);
        Effects.EffectManager.Instance?.OnMonsterHit(this, damage, posOfHit);
        bulletInfo?.HitEnemy(this, posOfHit, posOfTarget);
        if (hp <= 0f) SetUpDie();
        if (squashTime < 0f) squashTime = 0f;
        var gm = GamePlayManager.instance;
        if (gm != null && gm.IsCoinBonusActive && Rng.Value < gm.ExtraCoinChance)
            gm.DropCoins(Transform.Position, 1);
    }
}
