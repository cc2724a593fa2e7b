using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>
/// The collision record that follows one live particle: a small hit box with its own bullet data,
/// and the colliders the particle touches now (each is hit once per contact).
/// </summary>
public sealed class ParticleSystemCollider
{
    public readonly ParticleSystemTrigger particleSystemTrigger;
    public Particle particle;
    public readonly List<Collider2D> listCollider = new(20);
    public readonly IBulletInfo bulletInfo = new();
    public bool flag;
    public Vector2 offset;
    public Vector2 size = Vector2.One;
    public Vector2 sizeCheckOutOfCamera = Vector2.One;
    public int collisionMask = LayerMask.Everything;
    public bool waitForDestroy;
    public Vector2 rangeCheckDestroyParticle = new(11f, 16f);
    /// <summary>Marks this particle for killing (the bullet data's removal points here).</summary>
    public readonly Action destroyParticle;

    public ParticleSystemCollider(ParticleSystemTrigger owner)
    {
        particleSystemTrigger = owner;
        destroyParticle = DestroyParticle;
    }

    /// <summary>Where the hit box is now (world).</summary>
    public Vector2 Position { get; private set; }

    public void CheckTrigger(in Particle p, bool newFlag, Collider2D[] arrayCollider)
    {
        if (!Locate(in p, newFlag)) return;
        int n = GameEngine.Current.Physics.OverlapBox(Position, size, 0f, collisionMask, arrayCollider);
        Touch(arrayCollider.AsSpan(0, n));
    }

    /// <summary>
    /// Follows the particle to where it is now. False when it has left the field (it is marked for
    /// killing) and there is nothing to look for.
    /// </summary>
    internal bool Locate(in Particle p, bool newFlag)
    {
        flag = newFlag;
        particle = p;
        var world = particleSystemTrigger.WorldPositionOf(p);
        var at = new Vector2(world.X, world.Y) + offset;
        Position = at;
        if (Constant.IsOutOfRange(at, rangeCheckDestroyParticle, sizeCheckOutOfCamera)) { DestroyParticle(); return false; }
        return true;
    }

    /// <summary>
    /// The colliders the particle's box overlaps now: contacts it has left are forgotten, and each new
    /// one is hit once. A collider switched off or put away since it was found is not there any more.
    /// </summary>
    internal void Touch(ReadOnlySpan<Collider2D> found)
    {
        int n = found.Length;
        // Contacts the particle has left are forgotten, so it hits again when it comes back.
        for (int i = listCollider.Count - 1; i >= 0; i--)
        {
            var known = listCollider[i];
            bool still = false;
            for (int j = 0; j < n; j++) if (ReferenceEquals(found[j], known)) { still = true; break; }
            if (!still || !IsThere(known)) listCollider.RemoveAt(i);
        }
        for (int j = 0; j < n; j++)
        {
            var c = found[j];
            if (waitForDestroy) break;
            if (!IsThere(c) || listCollider.Contains(c)) continue;
            if (listCollider.Count < 20) listCollider.Add(c);
            var character = c.GetComponentInParent<EnemyController>();
            if (character != null) { particleSystemTrigger.OnParticleHitCharacter(this, character, c); continue; }
            var bullet = c.GetComponentInParent<IBulletController>();
            bullet?.OnParticleTriggerEnter2D(this);
        }
    }

    private static bool IsThere(Collider2D c) => c.IsAlive && c.Enabled && c.GameObject.ActiveInHierarchy;

    public void DestroyParticle()
    {
        if (waitForDestroy) return;
        waitForDestroy = true;
        particleSystemTrigger.MarkForKilling(particle.RandomSeed);
    }

    public void StartReset()
    {
        waitForDestroy = false;
        listCollider.Clear();
        bulletInfo.ResetData();
    }
}

/// <summary>
/// Turns the particles of a particle system into bullets: every live particle is followed by a
/// pooled collision record that checks a small box around it once per physics step and hands its
/// bullet data to whatever it touches. Marked particles are killed at the end of the frame.
/// The pool of records grows when it runs dry, so every live particle can hit.
/// </summary>
public class ParticleSystemTrigger : Behaviour
{
    public const int maxParticleAmount = 100;

    public ParticleSystem? particleSystem;
    public int numParticle = 30;
    public bool isInstalled;
    protected Dictionary<uint, ParticleSystemCollider>? hashParticleCollider;
    protected Stack<ParticleSystemCollider>? poolParticleCollider;
    protected Particle[]? arrayParticle;
    protected Collider2D[]? arrayCollider;
    protected readonly List<uint> listParticleToDestroy = new(maxParticleAmount);
    protected Stack<ParticleSystemCollider>? stackColliderToDestroy;
    protected bool flag;
    protected int particleAmount;

    /// <summary>When set, every live particle pushes the background grid each physics step.</summary>
    public bool pushGrid;
    /// <summary>The push: its force, whether it goes along <see cref="m_ForceDirection"/> (else outward), its radius and colour.</summary>
    public float m_ForceScale = 0.05f;
    public bool m_Directional;
    public Vector3 m_ForceDirection = new(0f, 1f, 0f);
    public float m_Radius = 0.6f;
    public Color m_Color = Color.White;
    public bool m_HasColor;
    /// <summary>The shared background grid, taken at install.</summary>
    protected Effects.BackgroundGrid? grid;

    /// <summary>Collision records made so far (the pool grows on demand).</summary>
    public int CollidersMade { get; private set; }
    /// <summary>Records following a particle now.</summary>
    public int LiveColliders => hashParticleCollider?.Count ?? 0;

    public void Install()
    {
        if (isInstalled) return;
        hashParticleCollider = new Dictionary<uint, ParticleSystemCollider>(maxParticleAmount);
        poolParticleCollider = new Stack<ParticleSystemCollider>(maxParticleAmount);
        stackColliderToDestroy = new Stack<ParticleSystemCollider>(maxParticleAmount);
        arrayParticle = new Particle[maxParticleAmount];
        arrayCollider = new Collider2D[20];
        if (particleSystem != null)
            for (int i = 0; i < numParticle; i++) poolParticleCollider.Push(NewCollider());
        isInstalled = true;
        grid = Effects.BackgroundGrid.Instance;
    }

    private ParticleSystemCollider NewCollider()
    {
        CollidersMade++;
        var c = new ParticleSystemCollider(this);
        c.collisionMask = GameEngine.Current.Physics.GetLayerCollisionMask(GameObject.Layer);
        return c;
    }

    internal Vector3 WorldPositionOf(in Particle p) => particleSystem != null ? particleSystem.GetWorldPosition(p) : p.Position;

    /// <summary>A record for a new particle: from the pool, or a new one when the pool is empty.</summary>
    protected virtual ParticleSystemCollider CreateParticleCollider()
    {
        var c = poolParticleCollider != null && poolParticleCollider.Count > 0 ? poolParticleCollider.Pop() : NewCollider();
        c.StartReset();
        return c;
    }

    /// <summary>A record whose particle has vanished goes back to the pool.</summary>
    protected virtual void DetroyOneParticleCollider(ParticleSystemCollider collider) => poolParticleCollider?.Push(collider);

    /// <summary>A particle touched a character: the character takes the hit from the record's bullet data where the particle is.</summary>
    protected internal virtual void OnParticleHitCharacter(ParticleSystemCollider collider, EnemyController character, Collider2D touched) =>
        character.OnParticleTriggerEnter2D(collider);

    internal void MarkForKilling(uint seed) => listParticleToDestroy.Add(seed);

    public void DestroyParticle(ParticleSystemCollider collider) => collider.DestroyParticle();

    /// <summary>Every live record goes back to the pool.</summary>
    public void DestroyAllParticleColliders()
    {
        if (hashParticleCollider == null) return;
        foreach (var kv in hashParticleCollider) poolParticleCollider?.Push(kv.Value);
        hashParticleCollider.Clear();
    }

    protected override void FixedUpdate()
    {
        UpdateColliders();
        Sweep();
        if (isInstalled && pushGrid) PushGrid();
    }

    // Each live particle ripples the lattice where it flies.
    private void PushGrid()
    {
        var g = grid;
        var map = hashParticleCollider;
        if (g == null || !g.IsAlive || map == null || map.Count == 0) return;
        var force = m_ForceScale * m_ForceDirection;
        foreach (var kv in map)
        {
            var at = new Vector3(kv.Value.Position.X, kv.Value.Position.Y, 0f);
            if (m_Directional) g.ApplyDirectedForce(force, at, m_Radius, m_Color, m_HasColor);
            else g.ApplyExplosiveForce(m_ForceScale, at, m_Radius, m_Color, m_HasColor);
        }
    }

    private void UpdateColliders()
    {
        var ps = particleSystem;
        var map = hashParticleCollider;
        if (ps == null || map == null || arrayParticle == null || arrayCollider == null) return;
        if (ps.ParticleCount == 0 && map.Count == 0) { particleAmount = 0; return; }
        flag = !flag;
        int n = ps.GetParticles(arrayParticle);
        particleAmount = n;
        var records = recordsThisStep ??= new ParticleSystemCollider?[maxParticleAmount];
        var found = foundThisStep ??= new Collider2D[maxParticleAmount * FoundPerParticle];
        var counts = foundCounts ??= new int[maxParticleAmount];
        var physics = GameEngine.Current.Physics;
        // Every particle looks first and hits after: a hit moves and spawns things, and the field's
        // grid would be rebuilt for the next particle's look after each one.
        for (int i = 0; i < n; i++)
        {
            uint seed = arrayParticle[i].RandomSeed;
            if (!map.TryGetValue(seed, out var c))
            {
                c = CreateParticleCollider();
                map[seed] = c;
            }
            counts[i] = -1;
            records[i] = c;
            if (!c.Locate(in arrayParticle[i], flag)) continue;
            int k = physics.OverlapBox(c.Position, c.size, 0f, c.collisionMask, arrayCollider);
            Array.Copy(arrayCollider, 0, found, i * FoundPerParticle, k);
            counts[i] = k;
        }
        for (int i = 0; i < n; i++)
        {
            var c = records[i]!;
            records[i] = null;
            if (counts[i] >= 0) c.Touch(found.AsSpan(i * FoundPerParticle, counts[i]));
        }
        Array.Clear(found, 0, n * FoundPerParticle);
    }

    // What the particles of one step found, looked up before any of them hits.
    private const int FoundPerParticle = 20;
    private ParticleSystemCollider?[]? recordsThisStep;
    private Collider2D[]? foundThisStep;
    private int[]? foundCounts;

    private void Sweep()
    {
        var map = hashParticleCollider;
        var scratch = stackColliderToDestroy;
        if (map == null || scratch == null || map.Count == particleAmount) return;
        foreach (var kv in map)
            if (kv.Value.flag != flag) scratch.Push(kv.Value);
        while (scratch.Count > 0)
        {
            var c = scratch.Pop();
            map.Remove(c.particle.RandomSeed);
            DetroyOneParticleCollider(c);
        }
    }

    protected override void LateUpdate()
    {
        if (listParticleToDestroy.Count == 0) return;
        var ps = particleSystem;
        if (ps != null && arrayParticle != null)
        {
            int n = ps.GetParticles(arrayParticle);
            for (int i = 0; i < n; i++)
                if (listParticleToDestroy.Contains(arrayParticle[i].RandomSeed)) arrayParticle[i].RemainingLifetime = 0f;
            ps.SetParticles(arrayParticle, n);
        }
        listParticleToDestroy.Clear();
    }

    protected override void OnDisable() => DestroyAllParticleColliders();
}
