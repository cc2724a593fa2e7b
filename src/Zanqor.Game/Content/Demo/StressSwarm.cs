using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Content.Demo;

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

    /// <summary>
    /// Adds a swarm of <paramref name="count"/> sprites to every scene the engine loads from now on (none
    /// when the count is 0), so the drawing stress test works whichever scene the program starts with.
    /// A scene that already has a swarm keeps its own.
    /// </summary>
    public static void FollowScenes(GameEngine engine, int count)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (count <= 0) return;
        engine.Scenes.SceneLoaded += _ =>
        {
            if (GameObject.FindObjectOfType<StressSwarm>(includeInactive: true) != null) return;
            new GameObject("Stress Swarm").AddComponent<StressSwarm>().Count = count;
        };
    }

    protected override void Start()
    {
        items = new Transform[Count];
        velocity = new Vector2[Count];
        float hw = DemoField.HalfFieldWidth, hh = DemoField.HalfFieldHeight;
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("Stress", Transform);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.SetSprite(Pictures[i % Pictures.Length]);
            sr.SortingLayer = DemoScene.LayerStress;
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
        float hw = DemoField.HalfFieldWidth, hh = DemoField.HalfFieldHeight;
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
