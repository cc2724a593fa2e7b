using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// A particle emitter the host draws: bullets of the particle guns, death bursts, auras, sparks.
/// Particles live in one preallocated array of <see cref="MaxParticles"/> entries and are simulated
/// once a frame by the engine (game time, or real time with <see cref="UseUnscaledTime"/>).
/// Every particle's random start values are drawn from its own <see cref="Particle.RandomSeed"/>,
/// which comes from the game's seeded <see cref="Rng"/>, so a run with the same seed looks the same.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] particles;
    private int count;
    private int maxParticles = 1000;

    internal int engineSlot = -1;

    private bool playing;
    private bool stopPending;
    private bool emitting;
    private bool paused;
    private float cycleTime;
    private float rateAccumulator;
    private int[] burstFired = Array.Empty<int>();
    private readonly List<ParticleBurst> bursts = new();

    // The particle array is made when the system is first enabled or used, at its authored size: a
    // template sets MaxParticles after creating the component, and an array made at the default size
    // first would be thrown away at once (tens of kilobytes for every pooled effect of a scene load).
    public ParticleSystem()
    {
        particles = Array.Empty<Particle>();
    }

    private void EnsureBuffer()
    {
        if (particles.Length == maxParticles) return;
        var next = new Particle[maxParticles];
        Array.Copy(particles, next, Math.Min(count, maxParticles));
        particles = next;
    }

    // ---------------- authored settings ----------------

    /// <summary>Starts playing every time the object is enabled (pooled effects replay when spawned).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle when one ends; otherwise emission stops after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Switches the emission over time and the bursts; <see cref="Emit"/> works either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts => bursts;

    public ParticleValue StartLifetime { get; set; } = 5f;
    public ParticleValue StartSpeed { get; set; } = 5f;
    public ParticleValue StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public ParticleValue StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public ParticleValue AngularVelocity { get; set; } = 0f;
    public ParticleColor StartColor { get; set; } = Color.White;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Radius of the circle and of the cone's base.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Half-angle of the cone's spread in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Size of the box, or the length of the edge (X).</summary>
    public Vector2 ShapeSize { get; set; } = Vector2.One;
    /// <summary>Circle only: emit from the rim instead of the whole disc.</summary>
    public bool EmitFromEdge { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>A velocity added to every particle's own, in the simulation space (units per second).</summary>
    public Vector3 VelocityOverLifetime { get; set; }

    /// <summary>World acceleration in units per second squared (for example (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>When set, the particle's size is its start size times this factor at its age.</summary>
    public LifetimeCurve? SizeOverLifetime { get; set; }

    /// <summary>When set, the particle's colour is its start colour times this tint at its age.</summary>
    public LifetimeGradient? ColorOverLifetime { get; set; }

    /// <summary>Simulate on real time: goes on while the game clock is stopped (pause screen).</summary>
    public bool UseUnscaledTime { get; set; }

    private string spriteName = "particle";
    private Sprite? sprite;

    /// <summary>Sprite each particle is drawn with, scaled so that it is <see cref="Particle.Size"/> units across.</summary>
    public string SpriteName
    {
        get => spriteName;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            spriteName = value;
            sprite = null;
        }
    }

    /// <summary>The sprite of <see cref="SpriteName"/>, looked up once.</summary>
    public Sprite Sprite => sprite ??= Sprite.Get(spriteName);

    /// <summary>Additive blending (glows, sparks, beams).</summary>
    public bool Additive { get; set; }

    /// <summary>Called for every particle whose lifetime ran out (not for cleared or killed ones).</summary>
    public Action<Particle>? OnParticleLifetimeEnd { get; set; }

    /// <summary>Called once when the system has stopped emitting and its last particle is gone.</summary>
    public Action<ParticleSystem>? OnStopped { get; set; }

    /// <summary>The most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Max particles must be 0 or more.");
            if (value == maxParticles) return;
            count = Math.Min(count, value);
            maxParticles = value;
            if (particles.Length > 0) EnsureBuffer();
        }
    }

    // ---------------- state ----------------

    /// <summary>
    /// True from <see cref="Play"/> until <see cref="Stop"/> (at once, even while particles still fly),
    /// or for a non-looping system until the last particle of its finished cycle is gone.
    /// </summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    /// <summary>True while emission over time and bursts run.</summary>
    public bool IsEmitting => playing && emitting && !paused;
    public int ParticleCount => count;

    /// <summary>
    /// True while the system has live particles or is still emitting; false once it has been destroyed.
    /// (Use <see cref="Component.IsAlive"/> through a <see cref="Component"/> reference for the object's life alone.)
    /// </summary>
    public new bool IsAlive => base.IsAlive && (count > 0 || IsEmitting);

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => cycleTime;
        set
        {
            cycleTime = float.IsFinite(value) ? Mathx.Clamp(value, 0f, MathF.Max(Duration, 0f)) : 0f;
            SyncBurstsToTime();
        }
    }

    /// <summary>The live particles, for the host to draw without copying.</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(particles, 0, count);

    // ---------------- control ----------------

    public void AddBurst(ParticleBurst burst)
    {
        bursts.Add(burst);
        if (burstFired.Length < bursts.Count) Array.Resize(ref burstFired, bursts.Count);
        SyncBurstsToTime();
    }

    public void ClearBursts()
    {
        bursts.Clear();
        Array.Clear(burstFired);
    }

    /// <summary>Starts (or resumes) emitting; a finished or stopped system starts a fresh cycle.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; live particles fly on unless <paramref name="clear"/> removes them too.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        StopSelf(clear);
        if (withChildren)
        {
            if (clear) ForChildren(static ps => ps.StopSelf(true));
            else ForChildren(static ps => ps.StopSelf(false));
        }
    }

    /// <summary>Freezes emission and particles where they are until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren) ForChildren(static ps => ps.PauseSelf());
    }

    /// <summary>Removes every live particle; emission carries on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForChildren(static ps => ps.ClearSelf());
    }

    /// <summary>Emits up to n particles at once with the system's start values and shape, playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureBuffer();
        int room = maxParticles - count;
        if (n > room) n = room;
        for (int i = 0; i < n; i++) EmitOne();
    }

    /// <summary>Advances the system by the given seconds, as the engine does once a frame.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds) || paused) return;
        Step(seconds);
    }

    /// <summary>Copies the live particles into the buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with the first <paramref name="n"/> entries of the buffer (order kept).
    /// Entries whose remaining lifetime is 0 or less are removed (killed, without the lifetime-end call);
    /// entries beyond <see cref="MaxParticles"/> are dropped.
    /// </summary>
    public void SetParticles(Particle[] buffer, int n)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (n < 0 || n > buffer.Length) throw new ArgumentOutOfRangeException(nameof(n), $"Particle count {n} is outside the buffer of {buffer.Length}.");
        EnsureBuffer();
        int w = 0;
        for (int r = 0; r < n && w < maxParticles; r++)
        {
            if (!(buffer[r].RemainingLifetime > 0f)) continue;
            particles[w++] = buffer[r];
        }
        count = w;
    }

    /// <summary>A particle's position in world units, whatever the simulation space.</summary>
    public Vector3 GetWorldPosition(in Particle p)
    {
        if (SimulationSpace == ParticleSimulationSpace.World) return p.Position;
        return Transform.Position + Vector3.Transform(p.Position, Transform.Rotation);
    }

    // ---------------- engine side ----------------

    internal override void EngineWoke(GameEngine engine)
    {
        base.EngineWoke(engine);
        engine.Particles.Know();
    }

    internal override void EngineForget(GameEngine engine)
    {
        base.EngineForget(engine);
        engine.Particles.Forget();
    }

    internal override void EngineEnable()
    {
        EnsureBuffer();
        base.EngineEnable();
        GameEngine.Current.Particles.Add(this);
        if (PlayOnAwake)
        {
            ClearSelf();
            RestartCycle();
        }
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        GameEngine.Current.Particles.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        count = 0;
        playing = false;
    }

    /// <summary>One frame of the engine: the seconds of the clock this system follows.</summary>
    internal void EngineUpdate(float dt, float unscaledDt)
    {
        float s = UseUnscaledTime ? unscaledDt : dt;
        if (s > 0f && !paused) Step(s);
    }

    private void PlaySelf()
    {
        if (paused) { paused = false; if (playing) return; }
        if (playing && emitting) return;
        RestartCycle();
        stopPending = false;
    }

    private void RestartCycle()
    {
        playing = true;
        emitting = true;
        paused = false;
        cycleTime = 0f;
        rateAccumulator = 0f;
        Array.Clear(burstFired);
    }

    private void StopSelf(bool clear)
    {
        paused = false;
        emitting = false;
        if (playing) stopPending = true;
        playing = false;
        if (clear) ClearSelf();
        if (count == 0) EndPlaying();
    }

    private void PauseSelf()
    {
        if (playing || count > 0) paused = true;
    }

    private void ClearSelf() => count = 0;

    private void EndPlaying()
    {
        if (!playing && !stopPending) return;
        playing = false;
        stopPending = false;
        var cb = OnStopped;
        if (cb != null)
        {
            try { cb(this); }
            catch (Exception e) { Log.Exception(e, $"{this} stop handler failed"); }
        }
    }

    private void ForChildren(Action<ParticleSystem> action) => ForChildren(Transform, action);

    private static void ForChildren(Transform t, Action<ParticleSystem> action)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var ps = child.GameObject.GetComponent<ParticleSystem>();
            if (ps != null) action(ps);
            ForChildren(child, action);
        }
    }

    private void Step(float dt)
    {
        EnsureBuffer();
        Age(dt);
        if (playing && emitting && EmissionEnabled) EmitOverTime(dt);
        else if (playing && emitting) AdvanceCycle(dt);
        if (!emitting && count == 0 && (playing || stopPending)) EndPlaying();
    }

    private void Age(float dt)
    {
        var lifeEnd = OnParticleLifetimeEnd;
        var size = SizeOverLifetime;
        var tint = ColorOverLifetime;
        Vector3 gravity = Gravity;
        Vector3 extra = VelocityOverLifetime;
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));

        int w = 0;
        int n = count;
        for (int r = 0; r < n; r++)
        {
            ref var p = ref particles[r];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                if (lifeEnd != null)
                {
                    try { lifeEnd(p); }
                    catch (Exception e) { Log.Exception(e, $"{this} lifetime handler failed"); }
                }
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += (p.Velocity + extra) * dt;
            p.Rotation += p.AngularVelocity * dt;
            float age = p.NormalizedAge;
            p.Size = size.HasValue ? p.StartSize * size.Value.Evaluate(age) : p.StartSize;
            p.Color = tint.HasValue ? p.StartColor * tint.Value.Evaluate(age) : p.StartColor;
            if (w != r) particles[w] = p;
            w++;
        }
        // A lifetime handler may have emitted or cleared; keep whatever it added after the survivors.
        if (count != n)
        {
            if (count > n)
            {
                int added = count - n;
                Array.Copy(particles, n, particles, w, added);
                w += added;
            }
            else w = Math.Min(w, count);
        }
        count = w;
    }

    private void EmitOverTime(float dt)
    {
        float duration = Duration;
        if (!(duration > 0f))
        {
            // A cycle of no length: only a non-looping system can finish it.
            if (!Loop) emitting = false;
            return;
        }
        float remaining = dt;
        int guard = 0;
        while (remaining > 0f && emitting && guard++ < 64)
        {
            float t0 = cycleTime;
            float step = MathF.Min(remaining, duration - t0);
            float t1 = t0 + step;
            bool cycleEnds = t1 >= duration - 1e-5f;

            rateAccumulator += MathF.Max(RateOverTime, 0f) * step;
            int n = (int)(rateAccumulator + 1e-4f);
            if (n > 0)
            {
                rateAccumulator -= n;
                Emit(n);
            }
            FireBursts(t0, t1, cycleEnds);

            remaining -= step;
            if (cycleEnds)
            {
                if (Loop)
                {
                    cycleTime = 0f;
                    Array.Clear(burstFired);
                }
                else
                {
                    cycleTime = duration;
                    emitting = false;
                }
            }
            else cycleTime = t1;
        }
    }

    // Emission switched off: the cycle clock still runs, so a non-looping system still finishes.
    private void AdvanceCycle(float dt)
    {
        float duration = Duration;
        cycleTime += dt;
        if (cycleTime < duration) return;
        if (Loop)
        {
            cycleTime = duration > 0f ? cycleTime % duration : 0f;
            Array.Clear(burstFired);
            SyncBurstsToTime();
        }
        else
        {
            cycleTime = MathF.Max(duration, 0f);
            emitting = false;
        }
    }

    private void FireBursts(float t0, float t1, bool cycleEnds)
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(burst.Cycles, 1);
            float interval = MathF.Max(burst.Interval, 0.0001f);
            while (burstFired[b] < cycles)
            {
                float at = burst.Time + burstFired[b] * interval;
                if (at >= t1 && !(cycleEnds && at < Duration)) break;
                if (at >= Duration) { burstFired[b] = cycles; break; }
                burstFired[b]++;
                int n = burst.Count.IsConstant ? (int)MathF.Round(burst.Count.Min) : (int)MathF.Round(burst.Count.Evaluate(Rng.Value));
                Emit(n);
            }
        }
    }

    // After the cycle clock is set by hand, bursts before that time count as fired.
    private void SyncBurstsToTime()
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(burst.Cycles, 1);
            float interval = MathF.Max(burst.Interval, 0.0001f);
            int fired = 0;
            while (fired < cycles && burst.Time + fired * interval < cycleTime) fired++;
            burstFired[b] = fired;
        }
    }

    private void EmitOne()
    {
        uint seed = NewSeed();
        var rng = new SeedRandom(seed);

        float life = StartLifetime.Evaluate(rng.Next());
        if (!(life > 0f) || float.IsInfinity(life)) return;

        Vector2 pos, dir;
        ShapeSample(ref rng, out pos, out dir);
        var scale = Transform.LossyScale;
        pos = new Vector2(pos.X * scale.X, pos.Y * scale.Y);
        float sizeScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));

        float speed = StartSpeed.Evaluate(rng.Next());
        var localPos = new Vector3(pos, 0f);
        var localVel = new Vector3(dir * speed, 0f);

        Particle p;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var rot = Transform.Rotation;
            p.Position = Transform.Position + Vector3.Transform(localPos, rot);
            p.Velocity = Vector3.Transform(localVel, rot);
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localVel;
        }
        p.StartSize = StartSize.Evaluate(rng.Next()) * sizeScale;
        p.Rotation = StartRotation.Evaluate(rng.Next());
        p.AngularVelocity = AngularVelocity.Evaluate(rng.Next());
        p.StartColor = StartColor.Evaluate(rng.Next());
        p.StartLifetime = life;
        p.RemainingLifetime = life;
        p.RandomSeed = seed;
        var size = SizeOverLifetime;
        var tint = ColorOverLifetime;
        p.Size = size.HasValue ? p.StartSize * size.Value.Start : p.StartSize;
        p.Color = tint.HasValue ? p.StartColor * tint.Value.Start : p.StartColor;
        particles[count++] = p;
    }

    // Seeds key the particle triggers' hit records, so no two live particles may share one.
    private uint NewSeed()
    {
        while (true)
        {
            uint s = Rng.NextUInt();
            bool taken = false;
            for (int i = 0; i < count; i++)
            {
                if (particles[i].RandomSeed == s) { taken = true; break; }
            }
            if (!taken) return s;
        }
    }

    private void ShapeSample(ref SeedRandom rng, out Vector2 pos, out Vector2 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Point:
            {
                float a = rng.Next() * MathF.PI * 2f;
                pos = Vector2.Zero;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                break;
            }
            case ParticleShape.Circle:
            {
                float a = rng.Next() * MathF.PI * 2f;
                float r = EmitFromEdge ? ShapeRadius : ShapeRadius * MathF.Sqrt(rng.Next());
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = dir * r;
                break;
            }
            case ParticleShape.Cone:
            {
                float u = rng.Next() * 2f - 1f;
                float angle = MathF.Max(ShapeAngle, 0f);
                pos = new Vector2(u * ShapeRadius, 0f);
                // Particles from the rim of the base lean out by the full angle, as a cone does.
                float deg = ShapeRadius > 0f ? -u * angle : (rng.Next() * 2f - 1f) * angle;
                dir = Mathx.Rotate(Vector2.UnitY, deg);
                break;
            }
            case ParticleShape.Edge:
                pos = new Vector2((rng.Next() - 0.5f) * ShapeSize.X, 0f);
                dir = Vector2.UnitY;
                break;
            default:
                pos = new Vector2((rng.Next() - 0.5f) * ShapeSize.X, (rng.Next() - 0.5f) * ShapeSize.Y);
                dir = Vector2.UnitY;
                break;
        }
    }

    /// <summary>A tiny generator run from a particle's seed, so its start values follow from the seed alone.</summary>
    private struct SeedRandom
    {
        private uint state;

        public SeedRandom(uint seed)
        {
            state = seed * 0x9E3779B9u ^ 0x85EBCA6Bu;
            if (state == 0) state = 0x6C8E9CF5u;
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (1f / 16777216f);
        }
    }
}
