using System.Collections;
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Content.Demo;

/// <summary>
/// Runs the demo play field: spawns the craft and the viruses, moves the bullets, resolves hits,
/// counts kills and shows the bursts.
/// </summary>
public sealed class DemoField : Behaviour
{
    public const float CraftY = -3.7f;
    public const float SpawnY = 5.9f;
    public const float VirusRadius = 0.34f;
    public const float BulletRadius = 0.09f;
    public const float BulletSpeed = 11f;
    public const float FireInterval = 0.11f;
    public const float SpawnInterval = 0.42f;
    public const int VirusHitPoints = 3;

    private readonly List<Virus> viruses = new();
    private readonly List<Bullet> bullets = new();
    private readonly Stack<Virus> freeViruses = new();
    private readonly Stack<Bullet> freeBullets = new();
    private float fireTimer, spawnTimer;
    private ParticleSystem? burst;
    private AudioSource? music;

    public static DemoField? Instance { get; private set; }

    /// <summary>When set, the built-in pilot steers the craft.</summary>
    public bool Autoplay { get; set; }

    public Craft? Craft { get; private set; }
    public int Kills { get; private set; }
    public int ShotsFired { get; private set; }
    public IReadOnlyList<Virus> LiveViruses => viruses;
    public int LiveBulletCount => bullets.Count;

    /// <summary>Raised on every kill with the new total.</summary>
    public event Action<int>? KillCountChanged;

    /// <summary>Half the width the craft may use, from the main camera.</summary>
    public static float HalfFieldWidth => (Camera.Main?.VisibleSize.X ?? 5.76f) * 0.5f;
    public static float HalfFieldHeight => (Camera.Main?.VisibleSize.Y ?? 10.24f) * 0.5f;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        var craftObject = new GameObject("Craft");
        craftObject.Transform.Position = new Vector3(0, CraftY - 3f, 0);
        var sr = craftObject.AddComponent<SpriteRenderer>();
        sr.SetSprite("mount00");
        sr.SortingLayer = DemoScene.LayerField;
        sr.SortingOrder = 10;
        Craft = craftObject.AddComponent<Craft>();
        StartRoutine(FlyIn(Craft));
        if (Autoplay) new GameObject("Pilot").AddComponent<DemoPilot>();
        burst = CreateBurst();

        music = GameObject.AddComponent<AudioSource>();
        music.Clip = GameEngine.Current.Audio.Clips.Get(Audio.Synth.MusicComposer.Battle1);
        music.Loop = true;
        music.Volume = 0.45f;
        music.Category = Content.GameBootstrap.MusicCategory;
        music.Play();
    }

    /// <summary>One particle system for every death: it is moved to the victim and emits a burst there.</summary>
    private static ParticleSystem CreateBurst()
    {
        var go = new GameObject("Death Burst");
        var ps = new ParticleSystem
        {
            PlayOnAwake = false,
            Loop = false,
            RateOverTime = 0,
            StartLifetime = ParticleValue.Range(0.35f, 0.6f),
            StartSpeed = ParticleValue.Range(2.2f, 4.4f),
            StartSize = ParticleValue.Range(0.16f, 0.3f),
            AngularVelocity = ParticleValue.Range(-360f, 360f),
            Shape = ParticleShape.Circle,
            ShapeRadius = 0.18f,
            SimulationSpace = ParticleSimulationSpace.World,
            SizeOverLifetime = new LifetimeCurve(1f, 0.2f),
            ColorOverLifetime = new LifetimeGradient(Color.White, new Color(1, 1, 1, 0)),
            Gravity = new Vector3(0, -2.5f, 0),
            SpriteName = "spark",
            Additive = true,
            SortingLayer = DemoScene.LayerEffects,
            MaxParticles = 800,
        };
        go.AddComponent(ps);
        return ps;
    }

    /// <summary>The craft rises into place with a slight overshoot, then starts shooting.</summary>
    private static IEnumerator FlyIn(Craft craft)
    {
        const float duration = 0.8f;
        float from = CraftY - 3f, t = 0;
        while (t < duration)
        {
            t += Time.DeltaTime;
            var p = craft.Transform.Position;
            craft.Transform.Position = new Vector3(p.X, from + (CraftY - from) * Ease.OutBack(Mathx.Clamp01(t / duration)), 0);
            yield return null;
        }
        craft.Ready = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;

        spawnTimer -= dt;
        if (spawnTimer <= 0)
        {
            spawnTimer += SpawnInterval * Rng.Range(0.6f, 1.4f);
            SpawnVirus();
        }

        if (Craft != null && Craft.Ready)
        {
            fireTimer -= dt;
            if (fireTimer <= 0)
            {
                fireTimer += FireInterval;
                var p = Craft.Transform.Position;
                SpawnBullet(new Vector3(p.X, p.Y + 0.55f, 0));
                if ((ShotsFired & 1) == 0) GameEngine.Current.Audio.PlaySound(Audio.Synth.SoundLibrary.Shot, volume: 0.25f);
            }
        }

        float top = HalfFieldHeight + 0.5f;
        for (int i = bullets.Count - 1; i >= 0; i--)
        {
            var b = bullets[i];
            b.Transform.Translate(0, BulletSpeed * dt);
            if (b.Transform.Position.Y > top) DespawnBullet(i);
        }

        float bottom = -HalfFieldHeight - 0.6f;
        for (int i = viruses.Count - 1; i >= 0; i--)
        {
            var v = viruses[i];
            v.Move(dt);
            if (v.Transform.Position.Y < bottom) DespawnVirus(i);
        }
    }

    protected override void FixedUpdate() => ResolveHits();

    /// <summary>Bullets against viruses: each bullet hits at most one virus and is spent.</summary>
    private void ResolveHits()
    {
        for (int bi = bullets.Count - 1; bi >= 0; bi--)
        {
            var bp = bullets[bi].Transform.Position;
            for (int vi = viruses.Count - 1; vi >= 0; vi--)
            {
                var v = viruses[vi];
                var d = v.Transform.Position - bp;
                float r = VirusRadius * v.Size + BulletRadius;
                if (d.X * d.X + d.Y * d.Y > r * r) continue;
                DespawnBullet(bi);
                if (!v.Hit())
                {
                    GameEngine.Current.Audio.PlaySound(Audio.Synth.SoundLibrary.Hit, volume: 0.35f);
                }
                else
                {
                    GameEngine.Current.Audio.PlaySound(DeathSound(), volume: 0.8f);
                    Burst(v.Transform.Position, v.Tint);
                    DespawnVirus(vi);
                    Kills++;
                    KillCountChanged?.Invoke(Kills);
                }
                break;
            }
        }
    }

    private void SpawnVirus()
    {
        var v = freeViruses.Count > 0 ? freeViruses.Pop() : CreateVirus();
        float half = HalfFieldWidth - 0.45f;
        v.GameObject.SetActive(true);
        v.Spawn(new Vector3(Rng.Range(-half, half), SpawnY, 0), Rng.Range(0.9f, 1.7f), Rng.Range(0.85f, 1.15f), VirusHitPoints);
        viruses.Add(v);
    }

    private static Virus CreateVirus()
    {
        var go = new GameObject("Virus");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("virus_popcorn");
        sr.SortingLayer = DemoScene.LayerField;
        return go.AddComponent<Virus>();
    }

    private void DespawnVirus(int index)
    {
        var v = viruses[index];
        viruses.RemoveAt(index);
        v.GameObject.SetActive(false);
        freeViruses.Push(v);
    }

    private void SpawnBullet(Vector3 position)
    {
        var b = freeBullets.Count > 0 ? freeBullets.Pop() : CreateBullet();
        b.Transform.Position = position;
        b.GameObject.SetActive(true);
        bullets.Add(b);
        ShotsFired++;
    }

    private static Bullet CreateBullet()
    {
        var go = new GameObject("Bullet");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("bullet_basic");
        sr.SortingLayer = DemoScene.LayerField;
        sr.SortingOrder = 5;
        return go.AddComponent<Bullet>();
    }

    private void DespawnBullet(int index)
    {
        var b = bullets[index];
        bullets.RemoveAt(index);
        b.GameObject.SetActive(false);
        freeBullets.Push(b);
    }

    private void Burst(Vector3 at, Color tint)
    {
        if (burst == null) return;
        burst.Transform.Position = at;
        var bright = Color.Lerp(tint, Color.White, 0.35f);
        burst.StartColor = new ParticleColor(bright, new Color(1f, 0.85f, 0.3f, 1f));
        burst.Emit(16);
    }

    private static string DeathSound() =>
        $"{Audio.Synth.SoundLibrary.MonsterDieSmall}_{Rng.Range(1, Audio.Synth.SoundLibrary.DeathVariants + 1)}";
}

/// <summary>The player's craft in the demo: follows the drag of any finger that did not start on the interface.</summary>
public sealed class Craft : Behaviour
{
    public const float EdgeMargin = 0.45f;
    private Action<FingerEvent>? onMove;

    /// <summary>Set once the craft has flown in and may shoot.</summary>
    public bool Ready { get; internal set; }

    protected override void OnEnable()
    {
        onMove ??= OnFingerMoved;
        Input.FingerMoved += onMove;
    }

    protected override void OnDisable()
    {
        if (onMove != null) Input.FingerMoved -= onMove;
    }

    private void OnFingerMoved(FingerEvent e)
    {
        if (e.StartedOverUI) return;
        var cam = Camera.Main;
        float ppu = cam?.PixelsPerUnit ?? Screen.Height / 10.24f;
        if (ppu <= 0) return;
        var p = Transform.Position;
        float half = DemoField.HalfFieldWidth - EdgeMargin;
        float x = Mathx.Clamp(p.X + e.ScreenDelta.X / ppu, -half, half);
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>A falling virus: drifts down with a wobble and takes a few hits.</summary>
public sealed class Virus : Behaviour
{
    private float speed, phase, punch;
    private SpriteRenderer? sr;

    public int HitPoints { get; private set; }
    public float Size { get; private set; } = 1f;
    public Color Tint { get; private set; } = Color.White;

    protected override void Awake() => sr = GetComponent<SpriteRenderer>();

    internal void Spawn(Vector3 position, float fallSpeed, float size, int hitPoints)
    {
        Transform.Position = position;
        speed = fallSpeed;
        Size = size;
        HitPoints = hitPoints;
        phase = Rng.Range(0f, MathF.Tau);
        punch = 0;
        // A little variety in hue between viruses of the same kind.
        Tint = new Color(Rng.Range(0.85f, 1f), Rng.Range(0.8f, 1f), Rng.Range(0.85f, 1f), 1f);
        if (sr != null) sr.Color = Tint;
        Transform.LocalScale = new Vector3(size, size, 1);
    }

    internal void Move(float dt)
    {
        phase += dt * 2.4f;
        punch = MathF.Max(0, punch - dt * 6f);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + MathF.Cos(phase) * 0.35f * dt, p.Y - speed * dt, 0);
        Transform.LocalEulerZ = MathF.Sin(phase * 0.7f) * 12f;
        float s = Size * (1f + 0.06f * MathF.Sin(phase * 1.6f) + 0.25f * punch);
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>Takes one hit; true when it died.</summary>
    internal bool Hit()
    {
        HitPoints--;
        punch = 1f;
        return HitPoints <= 0;
    }
}

/// <summary>A bullet of the demo craft; the field moves it.</summary>
public sealed class Bullet : Behaviour
{
}

/// <summary>The few easing curves the demo needs.</summary>
public static class Ease
{
    /// <summary>Overshoots the end a little and settles back.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
