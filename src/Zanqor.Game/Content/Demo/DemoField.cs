/*
 * Runs a small endless shooter in which viruses fall, the craft fires by itself and a drag moves
 * it sideways. DemoField prepares prefabs and collision layers in Awake, builds the craft,
 * effects, interface and music in Start, then spawns viruses and bullets on timers in Update. A
 * bullet that touches a virus calls Virus.Hit, and the last hit calls back through
 * DemoField.Instance to count the kill and return the virus to the pool. Pooled objects are
 * reused, so their state must be reset at each spawn. Pausing works through the global time scale.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Audio.Synth;
using EaseKind = Zanqor.Engine.Ease;

namespace Zanqor.Game.Content.Demo;

/// <summary>
/// Runs the demo play field: the craft, the viruses and bullets (pooled, hitting through physics
/// triggers), the death bursts, the kill counter, the pause button and the music.
/// </summary>
public sealed class DemoField : Behaviour
{
    public const float CraftY = -3.7f;
    /// <summary>
    /// With the fallback field height of 10.24 the top edge is at 5.12, so viruses start 0.78 above
    /// it, out of sight.
    /// </summary>
    public const float SpawnY = 5.9f;
    public const float VirusRadius = 0.32f;
    public const float BulletRadius = 0.09f;
    public const float BulletSpeed = 11f;
    public const float FireInterval = 0.11f;
    /// <summary>
    /// The average gap; Update multiplies it by 0.6 to 1.4, which gives 0.25 to 0.59 seconds
    /// between viruses.
    /// </summary>
    public const float SpawnInterval = 0.42f;
    public const int VirusHitPoints = 3;
    public const string PoolName = "Demo";
    public const int BulletLayer = 8, VirusLayer = 9;

    /// <summary>
    /// Holds the viruses now in play. SpawnVirus adds and Remove takes out, so a virus must leave
    /// through Remove and not straight through the pool.
    /// </summary>
    private readonly List<Virus> viruses = new();
    private float fireTimer, spawnTimer;
    private Prefab? virusPrefab, bulletPrefab;
    private ParticleSystem? burst;
    private AudioSource? music;
    private Text? counter;
    private Text? pauseLabel;

    /// <summary>
    /// Viruses report their death or their fall off the field through this reference.
    /// </summary>
    public static DemoField? Instance { get; private set; }

    /// <summary>When set, the built-in pilot steers the craft.</summary>
    public bool Autoplay { get; set; }

    public Craft? Craft { get; private set; }
    public int Kills { get; private set; }
    public int ShotsFired { get; private set; }
    public bool Paused { get; private set; }
    public IReadOnlyList<Virus> LiveViruses => viruses;
    public Text? Counter => counter;
    public Button? PauseButton { get; private set; }

    /// <summary>Half the width and height of the field, from the main camera.</summary>
    public static float HalfFieldWidth => (Camera.Main?.VisibleSize.X ?? 5.76f) * 0.5f;
    public static float HalfFieldHeight => (Camera.Main?.VisibleSize.Y ?? 10.24f) * 0.5f;

    private static Pool Pool => GameEngine.Current.Pools[PoolName];

    protected override void Awake()
    {
        Instance = this;
        var physics = GameEngine.Current.Physics;
        // Bullets ignore bullets and viruses ignore viruses; the bullet-virus pair is left alone,
        // as the hits depend on it.
        physics.SetLayerCollision(BulletLayer, BulletLayer, false);
        physics.SetLayerCollision(VirusLayer, VirusLayer, false);
        virusPrefab = new Prefab("Virus", BuildVirus);
        bulletPrefab = new Prefab("Bullet", BuildBullet);
    }

    /// <summary>
    /// Created on the first enable and then reused, so subscribing and unsubscribing work with the
    /// same delegate.
    /// </summary>
    private Action? onBack;

    // The back key pauses and resumes, as it does during a run.
    protected override void OnEnable()
    {
        onBack ??= TogglePause;
        Input.BackKey += onBack;
    }

    protected override void OnDisable()
    {
        if (onBack != null) Input.BackKey -= onBack;
    }

    protected override void OnDestroy()
    {
        // A newer field may already have put itself here in its Awake, so only the field's own
        // reference is cleared.
        if (Instance == this) Instance = null;
        // The time scale is global and would stay at 0 after the field is gone, freezing whatever
        // runs next.
        if (Paused) Time.TimeScale = 1f;
    }

    protected override void Start()
    {
        var craftObject = new GameObject("Craft");
        craftObject.Transform.Position = new Vector3(0, CraftY - 3f, 0);
        var sr = craftObject.AddComponent<SpriteRenderer>();
        sr.SetSprite("mount00");
        sr.SortingLayer = DemoScene.LayerField;
        sr.SortingOrder = 10;
        var craft = craftObject.AddComponent<Craft>();
        // Ready stays false until the rise ends, and Update holds fire until then.
        Craft = craft;
        // The craft rises into place with a slight overshoot, then starts shooting.
        craftObject.Transform.MoveYTo(CraftY, 0.8f).SetEase(EaseKind.OutBack).OnComplete(() => craft.Ready = true);

        // Autoplay is read once, here, so it has to be set before Start; changing it later neither
        // adds nor removes the pilot.
        if (Autoplay) new GameObject("Pilot").AddComponent<DemoPilot>();
        burst = CreateBurst();
        BuildInterface();
        // A bullet covers about 8.8 units at 11 a second, some 0.8 seconds, so with a shot each
        // 0.11 seconds around eight are in flight and 40 leave ample room.
        Pool.Preload(bulletPrefab!, 40, spreadOverFrames: 10);
        Pool.Preload(virusPrefab!, 16, spreadOverFrames: 10);

        music = GameObject.AddComponent<AudioSource>();
        music.Clip = GameEngine.Current.Audio.Clips.Get(MusicComposer.Battle1);
        music.Loop = true;
        music.Volume = 0.45f;
        music.Category = GameBootstrap.MusicCategory;
        music.Play();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // While paused the scaled time step is 0, so neither timer moves.
        if (dt <= 0) return;

        spawnTimer -= dt;
        if (spawnTimer <= 0)
        {
            // Adding to the timer instead of setting it carries the overshoot over: at -0.01, a
            // gap of 0.42 leaves 0.41, and the average rate holds at any frame rate that outpaces
            // the gaps.
            spawnTimer += SpawnInterval * Rng.Range(0.6f, 1.4f);
            SpawnVirus();
        }

        if (Craft != null && Craft.Ready)
        {
            // This timer runs only while the craft is ready. It starts at 0, so the first shot
            // leaves on the first such frame.
            fireTimer -= dt;
            if (fireTimer <= 0)
            {
                fireTimer += FireInterval;
                var p = Craft.Transform.Position;
                Pool.Spawn(bulletPrefab!, new Vector3(p.X, p.Y + 0.55f, 0));
                ShotsFired++;
                // Only even-numbered shots are heard, about one sound every 0.22 seconds.
                if ((ShotsFired & 1) == 0) GameEngine.Current.Audio.PlaySound(SoundLibrary.Shot, volume: 0.25f);
            }
        }
    }

    // ---------------- viruses ----------------

    private void SpawnVirus()
    {
        float half = HalfFieldWidth - 0.45f;
        var v = Pool.Spawn(virusPrefab!, new Vector3(Rng.Range(-half, half), SpawnY, 0)).GetComponent<Virus>()!;
        // A pooled virus returns with the hit points, scale and colour of its last life, so Setup
        // has to follow every spawn.
        v.Setup(Rng.Range(0.9f, 1.7f), Rng.Range(0.85f, 1.15f), VirusHitPoints);
        viruses.Add(v);
    }

    internal void Killed(Virus v)
    {
        Kills++;
        // The burst reads the victim's position and tint, so it comes before Remove gives the
        // object back to the pool.
        Burst(v.Transform.Position, v.Tint);
        GameEngine.Current.Audio.PlaySound(DeathSound(), volume: 0.8f);
        Remove(v);
        if (counter != null)
        {
            counter.Value = CounterText(Kills);
            // The whole pill punches, text and frame together.
            var t = counter.Transform.Parent ?? counter.Transform;
            // A kill can land while the last punch is still running. Without stopping it and
            // resetting the scale, the new punch would start from an enlarged size and settle back
            // to that.
            GameEngine.Current.Tweens.Kill(t);
            t.LocalScale = Vector3.One;
            // Two yoyo loops go up to 1.15 and back in 0.16 seconds, in unscaled time so that a
            // pause does not leave the pill swollen.
            t.ScaleTo(1.15f, 0.08f).SetLoops(2, LoopType.Yoyo).SetEase(EaseKind.OutQuad).SetUnscaled();
        }
    }

    /// <summary>
    /// Both ways out end here: a kill through Killed, and a virus that falls past the bottom, which
    /// adds nothing to Kills.
    /// </summary>
    internal void Remove(Virus v)
    {
        viruses.Remove(v);
        GameEngine.Current.Pools.Despawn(v.GameObject);
    }

    /// <summary>
    /// Sets up only what is the same for every virus; what differs from life to life comes from
    /// Setup.
    /// </summary>
    private static GameObject BuildVirus()
    {
        var go = new GameObject("Virus") { Layer = VirusLayer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("virus_popcorn");
        sr.SortingLayer = DemoScene.LayerField;
        go.AddComponent<CircleCollider2D>().Radius = VirusRadius;
        go.AddComponent<Virus>();
        return go;
    }

    private static GameObject BuildBullet()
    {
        var go = new GameObject("Bullet") { Layer = BulletLayer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("bullet_basic");
        sr.SortingLayer = DemoScene.LayerField;
        // Draws bullets beneath the craft, whose order is 10 in the same layer.
        sr.SortingOrder = 5;
        go.AddComponent<CircleCollider2D>().Radius = BulletRadius;
        go.AddComponent<Bullet>();
        return go;
    }

    // ---------------- effects ----------------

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

    private void Burst(Vector3 at, Color tint)
    {
        if (burst == null) return;
        burst.Transform.Position = at;
        // The virus's own pink (shaded by its tint) to a hot gold; additive, so keep them short of white.
        var pink = new Color(1f, 0.37f * tint.G, 0.7f * tint.B, 0.8f);
        burst.StartColor = new ParticleColor(pink, new Color(1f, 0.8f, 0.25f, 0.8f));
        // With at most 800 particles and 16 for each death, 50 bursts fit at once, and none
        // outlasts 0.6 seconds.
        burst.Emit(16);
    }

    private static readonly string[] DeathSounds = MakeDeathSounds();

    private static string[] MakeDeathSounds()
    {
        var names = new string[SoundLibrary.DeathVariants];
        // Sound names count from 1 while the array counts from 0, so index 0 holds the name ending
        // in _1.
        for (int i = 0; i < names.Length; i++) names[i] = $"{SoundLibrary.MonsterDieSmall}_{i + 1}";
        return names;
    }

    private static string DeathSound() => DeathSounds[Rng.Range(0, DeathSounds.Length)];

    // ---------------- interface ----------------

    public static string CounterText(int kills) => $"<color=#ffd34d>{kills}</color> viruses popped";

    private void BuildInterface()
    {
        var canvasRect = RectTransform.Create("Demo Canvas");
        var canvas = canvasRect.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = canvasRect.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasRect.GameObject.AddComponent<GraphicRaycaster>();

        // The kill counter across the top, on a dark pill with a gold rim.
        var frameRect = RectTransform.Create("Kill Counter Frame", canvasRect.Transform);
        frameRect.AnchorMin = frameRect.AnchorMax = new Vector2(0.5f, 1f);
        frameRect.Pivot = new Vector2(0.5f, 0.5f);
        frameRect.SizeDelta = new Vector2(620, 112);
        // On the 1080-wide reference canvas the pill spans 140 to 760, and the pause button begins
        // at 804. The shift of 90 to the left is what keeps them apart.
        frameRect.AnchoredPosition = new Vector2(-90, -110);
        var frame = frameRect.GameObject.AddComponent<Image>();
        frame.SetSprite("hud_gold_frame");
        frame.RaycastTarget = false;

        // The counter must stay a child of the frame, because Killed scales the counter's parent
        // to punch both together.
        var counterRect = RectTransform.Create("Kill Counter", frameRect.Transform);
        counterRect.StretchToParent();
        counter = counterRect.GameObject.AddComponent<Text>();
        counter.RichText = true;
        counter.FontSize = 54;
        counter.WordWrap = false;
        counter.Alignment = TextAnchor.MiddleCenter;
        // The craft ignores fingers that went down on the interface; with raycasts off here and on
        // the frame, a drag begun on the counter still steers.
        counter.RaycastTarget = false;
        counter.Value = CounterText(0);

        // The pause button in the top right corner.
        var buttonRect = RectTransform.Create("Pause Button", canvasRect.Transform);
        buttonRect.AnchorMin = buttonRect.AnchorMax = new Vector2(1f, 1f);
        buttonRect.Pivot = new Vector2(1f, 1f);
        buttonRect.SizeDelta = new Vector2(240, 100);
        buttonRect.AnchoredPosition = new Vector2(-36, -60);
        var image = buttonRect.GameObject.AddComponent<Image>();
        image.SetSprite("ui_button_blue");
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectableTransition.Scale;
        button.OnClick.AddListener(TogglePause);
        PauseButton = button;

        var labelRect = RectTransform.Create("Label", buttonRect.Transform);
        labelRect.StretchToParent();
        pauseLabel = labelRect.GameObject.AddComponent<Text>();
        pauseLabel.FontSize = 44;
        pauseLabel.WordWrap = false;
        // Lets a press on the word reach the button image behind it.
        pauseLabel.RaycastTarget = false;
        pauseLabel.Value = "Pause";
    }

    /// <summary>Stops or restarts the game clock; the music and the interface keep going.</summary>
    public void TogglePause()
    {
        Paused = !Paused;
        // This one value stops the spawning, the firing and all movement by scaled time, and Craft
        // checks it to ignore drags.
        Time.TimeScale = Paused ? 0f : 1f;
        if (pauseLabel != null) pauseLabel.Value = Paused ? "Play" : "Pause";
        GameEngine.Current.Audio.PlaySound(SoundLibrary.ButtonClick);
    }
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
        // Drags made during a pause are dropped, not stored, so the craft does not jump on resume.
        if (e.StartedOverUI || Time.TimeScale <= 0f) return;
        var cam = Camera.Main;
        float ppu = cam?.PixelsPerUnit ?? Screen.Height / 10.24f;
        if (ppu <= 0) return;
        var p = Transform.Position;
        float half = DemoField.HalfFieldWidth - EdgeMargin;
        // The craft moves by the finger's change, not to its place. With the fallback scale on a
        // 1920-pixel-high screen, 187.5 pixels make one unit. The clamp keeps the craft's centre
        // 0.45 inside each side.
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

    internal void Setup(float fallSpeed, float size, int hitPoints)
    {
        speed = fallSpeed;
        Size = size;
        HitPoints = hitPoints;
        // A random starting phase keeps viruses from swaying in step.
        phase = Rng.Range(0f, MathF.Tau);
        punch = 0;
        // A little variety in hue between viruses of the same kind.
        Tint = new Color(Rng.Range(0.85f, 1f), Rng.Range(0.8f, 1f), Rng.Range(0.85f, 1f), 1f);
        if (sr != null) sr.Color = Tint;
        Transform.LocalScale = new Vector3(size, size, 1);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        phase += dt * 2.4f;
        // The swelling after a hit fades from 1 to 0 in a sixth of a second.
        punch = MathF.Max(0, punch - dt * 6f);
        var p = Transform.Position;
        // The cosine is a sideways speed, not an offset: over time it sways the virus by 0.35 /
        // 2.4, about 0.15 units to each side of its path.
        Transform.Position = new Vector3(p.X + MathF.Cos(phase) * 0.35f * dt, p.Y - speed * dt, 0);
        Transform.LocalEulerZ = MathF.Sin(phase * 0.7f) * 12f;
        // Breathing adds up to 6 percent and a fresh hit up to 25, so the scale peaks at 1.31
        // times Size.
        float s = Size * (1f + 0.06f * MathF.Sin(phase * 1.6f) + 0.25f * punch);
        Transform.LocalScale = new Vector3(s, s, 1);
        if (Transform.Position.Y < -DemoField.HalfFieldHeight - 0.6f) DemoField.Instance?.Remove(this);
    }

    /// <summary>Takes one hit; dies on the last.</summary>
    internal void Hit()
    {
        // A virus already at 0 has been counted, so a further hit must not reach Killed again.
        // From 3 points, two hits play the hit sound and the third kills.
        if (HitPoints <= 0) return;
        HitPoints--;
        punch = 1f;
        if (HitPoints > 0) GameEngine.Current.Audio.PlaySound(SoundLibrary.Hit, volume: 0.35f);
        else DemoField.Instance?.Killed(this);
    }
}

/// <summary>A bullet of the demo craft: flies up and is spent on the first virus it touches.</summary>
public sealed class Bullet : Behaviour
{
    private bool spent;

    /// <summary>
    /// A reused bullet still carries spent from its last flight and would pass through everything
    /// without this reset.
    /// </summary>
    protected override void OnSpawned() => spent = false;

    protected override void Update()
    {
        Transform.Translate(0, DemoField.BulletSpeed * Time.DeltaTime);
        if (Transform.Position.Y > DemoField.HalfFieldHeight + 0.5f) Despawn();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (spent || !other.TryGetComponent<Virus>(out var virus) || virus.HitPoints <= 0) return;
        // Marking the bullet spent before the hit means that a second virus touched in the same
        // step takes no damage from it.
        Despawn();
        virus.Hit();
    }

    private void Despawn()
    {
        // A bullet may leave the field and touch a virus in the same frame; this keeps it from
        // being returned to the pool twice.
        if (spent) return;
        spent = true;
        GameEngine.Current.Pools.Despawn(GameObject);
    }
}
