using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Targeting;

/// <summary>
/// Sits on a sub-object that carries a collider, so whatever touches the collider finds the monster or
/// bullet it belongs to.
/// </summary>
public abstract class IOriginalLink : Behaviour
{
    public enum Type { None = 0, Enemy = 1, Bullet = 2, Pet = 3, Mount = 4 }

    public abstract Type myType { get; }
}

public sealed class EnemyLink : IOriginalLink
{
    public EnemyController? mainController;
    public override Type myType => Type.Enemy;
}

public sealed class BulletLink : IOriginalLink
{
    public IBulletController? mainController;
    public override Type myType => Type.Bullet;
}

/// <summary>A bullet that a particle bullet can hit (a shield bubble, an enemy shot).</summary>
public interface IParticleTriggerTarget
{
    void OnParticleTriggerEnter2D(Weapons.ParticleSystemCollider particleCollider);
}
