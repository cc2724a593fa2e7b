using Zanqor.Engine;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Targeting;

/// <summary>
/// Turns the particles of a particle system into bullets: each live particle gets a pooled hit box
/// (<see cref="ParticleSystemCollider"/>) that follows it every physics step; particles marked for
/// killing go at the end of the frame. The pool starts with <see cref="numParticle"/> boxes and grows
/// when more particles live at once, and the read buffer holds every particle the system can have,
/// so no particle flies through a monster unseen; once the largest swarm has been seen nothing more
/// is allocated.
/// </summary>
public class ParticleSystemTrigger : Behaviour
{
    public ParticleSystem? particleSystem;
    public Dictionary<uint, ParticleSystemCollider>? hashParticleCollider;
    public Stack<ParticleSystemCollider>? poolParticleCollider;
    public Particle[]? arrayParticle;
    public Collider2D[]? arrayCollider;
    public readonly List<uint> listParticleToDestroy = new(32);
    public Stack<ParticleSystemCollider>? stackColliderToDestroy;
    public bool flag;
    public int particleAmount;
    public int numParticle = 30;
    public bool isInstalled;
    /// <summary>The hit record every particle carries (copied into each box when it takes a particle).</summary>
    public IBulletInfo? bulletInfoSource;
    public Color color = Color.White;

    public const int maxParticleAmount = 100;

    /// <summary>Boxes made so far (the pool's high-water mark).</summary>
    public int collidersCreated { get; private set; }

    public int LiveColliderCount => hashParticleCollider?.Count ?? 0;

    public void Install()
    {
        if (isInstalled) return;
        hashParticleCollider = new Dictionary<uint, ParticleSystemCollider>(maxParticleAmount);
        poolParticleCollider = new Stack<ParticleSystemCollider>(maxParticleAmount);
        stackColliderToDestroy = new Stack<ParticleSystemCollider>(maxParticleAmount);
        arrayParticle = new Particle[Math.Max(maxParticleAmount, particleSystem?.MaxParticles ?? 0)];
        arrayCollider = new Collider2D[20];
        if (particleSystem != null)
            for (int i = 0; i < numParticle; i++) poolParticleCollider.Push(NewCollider());
        isInstalled = true;
    }

    private ParticleSystemCollider NewCollider()
    {
        collidersCreated++;
        return new ParticleSystemCollider(this);
    }

    /// <summary>A box for a new particle: from the pool, or a new one when all are taken.</summary>
    public virtual ParticleSystemCollider CreateParticleCollider()
    {
        var c = poolParticleCollider!.Count > 0 ? poolParticleCollider.Pop() : NewCollider();
        c.StartReset();
        return c;
    }

    public virtual void DetroyOneParticleCollider(ParticleSystemCollider collider) => poolParticleCollider?.Push(collider);

    /// <summary>Marks the collider's particle to be killed at the end of this frame.</summary>
    public void DestroyParticle(ParticleSystemCollider collider)
    {
        uint seed = collider.particle.RandomSeed;
        if (!listParticleToDestroy.Contains(seed)) listParticleToDestroy.Add(seed);
    }

    protected override void FixedUpdate()
    {
        UpdateColliders();
        Sweep();
    }

    private void UpdateColliders()
    {
        var ps = particleSystem;
        if (ps == null || arrayParticle == null || hashParticleCollider == null) return;
        if (ps.ParticleCount == 0 && hashParticleCollider.Count == 0) { particleAmount = 0; return; }
        // A system allowed more particles since the install gets a buffer that holds them all (once).
        if (arrayParticle.Length < ps.MaxParticles) arrayParticle = new Particle[ps.MaxParticles];
        flag = !flag;
        particleAmount = ps.GetParticles(arrayParticle);
        for (int i = 0; i < particleAmount; i++)
        {
            uint seed = arrayParticle[i].RandomSeed;
            if (!hashParticleCollider.TryGetValue(seed, out var c))
            {
                c = CreateParticleCollider();
                hashParticleCollider[seed] = c;
            }
            c.CheckTrigger(arrayParticle[i], flag, arrayCollider!);
        }
    }

    // Boxes whose particle was not seen this step go back to the pool.
    private void Sweep()
    {
        if (hashParticleCollider == null || hashParticleCollider.Count == particleAmount) return;
        var scratch = stackColliderToDestroy!;
        foreach (var pair in hashParticleCollider)
            if (pair.Value.flag != flag) scratch.Push(pair.Value);
        while (scratch.Count > 0)
        {
            var c = scratch.Pop();
            hashParticleCollider.Remove(c.particle.RandomSeed);
            DetroyOneParticleCollider(c);
        }
    }

    // After every update and physics step of the frame: the marked particles die.
    protected override void LateUpdate()
    {
        if (listParticleToDestroy.Count == 0 || particleSystem == null || arrayParticle == null) return;
        int n = particleSystem.GetParticles(arrayParticle);
        for (int i = 0; i < n; i++)
            if (listParticleToDestroy.Contains(arrayParticle[i].RandomSeed)) arrayParticle[i].RemainingLifetime = 0f;
        particleSystem.SetParticles(arrayParticle, n);
        listParticleToDestroy.Clear();
    }

    /// <summary>Every live box back to the pool.</summary>
    public void DestroyAllParticleColliders()
    {
        if (hashParticleCollider == null) return;
        foreach (var pair in hashParticleCollider) DetroyOneParticleCollider(pair.Value);
        hashParticleCollider.Clear();
    }

    protected override void OnDisable() => DestroyAllParticleColliders();

    protected override void OnDestroy()
    {
        hashParticleCollider = null;
        poolParticleCollider = null;
        stackColliderToDestroy = null;
        arrayParticle = null;
        arrayCollider = null;
        listParticleToDestroy.Clear();
        isInstalled = false;
    }
}
