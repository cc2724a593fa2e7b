using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Content;

/// <summary>
/// Thousands of drifting sprites behind the play field, to show that drawing them costs only a
/// handful of draw calls. One component moves them all.
/// </summary>
public sealed class StressSwarm : Behaviour
{
    private static readonly string[] Pictures = { "virus_popcorn", "bullet_basic", "spark", "coin", "diamond", "star" };
    private Transform[] items = Array.Empty<Transform>();
    private Vector2[] velocity = Array.Empty<Vector2>();

    public int Count { get; set; }

    /// <summary>Environment variable asking for extra sprites on screen (a drawing stress test for developers).</summary>
    public const string StressVariable = "ZANQOR_STRESS_SPRITES";

    /// <summary>The most sprites the stress test will add, whatever it is asked for.</summary>
    public const int MaxCount = 100_000;

    /// <summary>
    /// Adds a swarm to the scene being built when <see cref="StressVariable"/> asks for one; the gameplay
    /// scene calls this as it is built, so every reload brings its swarm back.
    /// </summary>
    public static StressSwarm? AddIfAsked()
    {
        int count = StressCount(Environment.GetEnvironmentVariable(StressVariable));
        if (count <= 0) return null;
        var swarm = new GameObject("Stress Swarm").AddComponent<StressSwarm>();
        swarm.Count = count;
        return swarm;
    }

    /// <summary>The sprite count asked for by a value of <see cref="StressVariable"/>: 0 for none or nonsense, at most <see cref="MaxCount"/>.</summary>
    public static int StressCount(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return 0;
        if (!int.TryParse(value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 0)
        {
            Log.Warning($"{StressVariable}='{value}' is not a sprite count; no stress sprites.");
            return 0;
        }
        return Math.Min(n, MaxCount);
    }

    // The swarm stays inside what the camera shows, whatever its zoom, so every sprite is drawn.
    private static float HalfFieldWidth => (Camera.Main?.VisibleSize.X ?? Constant.sizeOfSceneGamePlay.X) * 0.5f;
    private static float HalfFieldHeight => (Camera.Main?.VisibleSize.Y ?? Constant.sizeOfSceneGamePlay.Y) * 0.5f;

    protected override void Start()
    {
        items = new Transform[Count];
        velocity = new Vector2[Count];
        float hw = HalfFieldWidth, hh = HalfFieldHeight;
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("Stress", Transform);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.SetSprite(Pictures[i % Pictures.Length]);
            sr.SortingLayer = SceneLayers.Stress;
            sr.Color = new Color(1, 1, 1, 0.55f);
            float s = Rng.Range(0.25f, 0.5f);
            go.Transform.LocalScale = new Vector3(s, s, 1);
            go.Transform.Position = new Vector3(Rng.Range(-hw, hw), Rng.Range(-hh, hh), 0);
            items[i] = go.Transform;
            velocity[i] = Rng.InsideUnitCircle() * 0.6f;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float hw = HalfFieldWidth, hh = HalfFieldHeight;
        var cam = Camera.Main;
        if (cam != null) Transform.Position = new Vector3(cam.Transform.Position.X, cam.Transform.Position.Y, 0);
        for (int i = 0; i < items.Length; i++)
        {
            var t = items[i];
            var p = t.LocalPosition;
            float x = p.X + velocity[i].X * dt, y = p.Y + velocity[i].Y * dt;
            if (x < -hw) x += hw * 2; else if (x > hw) x -= hw * 2;
            if (y < -hh) y += hh * 2; else if (y > hh) y -= hh * 2;
            t.LocalPosition = new Vector3(x, y, 0);
            t.LocalEulerZ += 30f * dt;
        }
    }
}
