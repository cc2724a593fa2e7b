using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Targeting;

/// <summary>
/// The hit box of one live particle of a particle gun: every physics step it looks for what the
/// particle overlaps and hits each thing once per contact (again only after leaving and coming back).
/// </summary>
public sealed class ParticleSystemCollider
{
    public readonly ParticleSystemTrigger particleSystemTrigger;
    public Particle particle;
    public readonly List<Collider2D> listCollider = new(20);
    public readonly IBulletInfo bulletInfo = new();
    public bool flag;
    public Vector2 offset = Vector2.Zero;
    public Vector2 size = new(1f, 1f);
    public Vector2 sizeCheckOutOfCamera = new(1f, 1f);
    public int collisionMask;
    public bool waitForDestroy;
    public Vector2 rangeCheckDestroyParticle = new(11f, 16f);

    private readonly Action destroyParticle;

    public ParticleSystemCollider(ParticleSystemTrigger owner)
    {
        particleSystemTrigger = owner;
        collisionMask = GameEngine.Current.Physics.GetLayerCollisionMask(owner.GameObject.Layer);
        destroyParticle = DestroyParticle;
    }

    /// <summary>Where the particle's box is centred, in world units.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Makes ready for a new particle: nothing touched, the hit record afresh.</summary>
    public void StartReset()
    {
        waitForDestroy = false;
        listCollider.Clear();
        bulletInfo.ResetData();
        var source = particleSystemTrigger.bulletInfoSource;
        if (source != null) bulletInfo.Init(source);
        // A particle that does not pierce goes with its first hit.
        bulletInfo.onDestroy = destroyParticle;
    }

    /// <summary>One physics step of this particle: kill it when far off, else hit what it newly touches.</summary>
    public void CheckTrigger(in Particle particle, bool newFlag, Collider2D[] arrayCollider)
    {
        flag = newFlag;
        this.particle = particle;
        var ps = particleSystemTrigger.particleSystem;
        var world = ps != null ? ps.GetWorldPosition(particle) : particle.Position;
        var p = new Vector2(world.X + offset.X, world.Y + offset.Y);
        Position = p;
        if (Constant.IsOutOfRange(p, rangeCheckDestroyParticle, sizeCheckOutOfCamera)) { DestroyParticle(); return; }

        int n = GameEngine.Current.Physics.OverlapBox(p, size, 0f, collisionMask, arrayCollider);
        for (int i = listCollider.Count - 1; i >= 0; i--)
            if (Array.IndexOf(arrayCollider, listCollider[i], 0, n) < 0) listCollider.RemoveAt(i);
        for (int i = 0; i < n; i++)
        {
            var c = arrayCollider[i];
            if (listCollider.Contains(c)) continue;
            if (waitForDestroy) break;
            listCollider.Add(c);
            var character = c.GetComponentInParent<CharacterController>() ?? c.GetComponent<EnemyLink>()?.mainController;
            if (character != null) { character.OnParticleTriggerEnter2D(this); continue; }
            var link = c.GetComponent<BulletLink>();
            if (link?.mainController is IParticleTriggerTarget bullet) bullet.OnParticleTriggerEnter2D(this);
        }
    }

    /// <summary>Marks the particle to be killed at the end of the frame.</summary>
    public void DestroyParticle()
    {
        if (waitForDestroy) return;
        waitForDestroy = true;
        particleSystemTrigger.DestroyParticle(this);
    }
}
