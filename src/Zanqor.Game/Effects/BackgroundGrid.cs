using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Effects;

/// <summary>
/// The lattice behind the play field. Each point is held to its rest place by a spring; a monster's
/// death pushes the points around it outward, and the ripple settles. A push touches only the
/// points within its radius; the frame's spring step costs the same for any number of pushes.
/// </summary>
public class BackgroundGrid : Behaviour
{
    public int columns = 13, rows = 23;
    public float spacing = 0.48f;
    /// <summary>Spring pull back to the rest place, per second squared per unit.</summary>
    public float stiffness = 60f;
    /// <summary>Share of the speed lost per second.</summary>
    public float damping = 6f;
    /// <summary>Largest distance a point may stray from its rest place.</summary>
    public float maxOffset = 0.45f;
    public Color restColor = new(0.35f, 0.45f, 1f, 0.22f);
    public Color pushedColor = new(0.75f, 0.85f, 1f, 0.7f);
    public string dotSprite = "grid_dot";

    private Vector2[] rest = Array.Empty<Vector2>();
    private Vector2[] offset = Array.Empty<Vector2>();
    private Vector2[] velocity = Array.Empty<Vector2>();
    private SpriteRenderer[] dots = Array.Empty<SpriteRenderer>();
    private Vector2 origin;
    private int awake; // points still moving

    public static BackgroundGrid? Instance { get; private set; }

    public int PointCount => rest.Length;

    protected override void Awake()
    {
        Instance = this;
        Build();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void Build()
    {
        int n = Math.Max(0, columns) * Math.Max(0, rows);
        rest = new Vector2[n];
        offset = new Vector2[n];
        velocity = new Vector2[n];
        dots = new SpriteRenderer[n];
        origin = new Vector2(-(columns - 1) * spacing / 2f, -(rows - 1) * spacing / 2f);
        for (int r = 0, i = 0; r < rows; r++)
            for (int c = 0; c < columns; c++, i++)
            {
                rest[i] = origin + new Vector2(c * spacing, r * spacing);
                var go = new GameObject("GridPoint", Transform);
                go.Transform.Position = new Vector3(rest[i], 0f);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.SetSprite(dotSprite);
                sr.SortingLayer = 1;
                sr.Color = restColor;
                dots[i] = sr;
            }
    }

    /// <summary>How far a point is from its rest place.</summary>
    public Vector2 OffsetOf(int column, int row) => offset[row * columns + column];

    /// <summary>The largest stray of any point (0 once the grid has settled).</summary>
    public float MaxStray()
    {
        float m = 0f;
        for (int i = 0; i < offset.Length; i++) m = MathF.Max(m, offset[i].Length());
        return m;
    }

    // The columns and rows of the cells a push of this radius can reach: only those are visited.
    private void CellsWithin(Vector2 p, float radius, out int c0, out int c1, out int r0, out int r1)
    {
        c0 = Math.Max(0, (int)MathF.Floor((p.X - radius - origin.X) / spacing));
        c1 = Math.Min(columns - 1, (int)MathF.Ceiling((p.X + radius - origin.X) / spacing));
        r0 = Math.Max(0, (int)MathF.Floor((p.Y - radius - origin.Y) / spacing));
        r1 = Math.Min(rows - 1, (int)MathF.Ceiling((p.Y + radius - origin.Y) / spacing));
    }

    /// <summary>Pushes the points within <paramref name="radius"/> of the position outward, harder near the centre.</summary>
    public virtual void ApplyExplosiveForce(float force, Vector3 position, float radius, Color color, bool hasColor)
    {
        if (!(radius > 0f) || !(force > 0f) || rest.Length == 0 || !float.IsFinite(force) || !float.IsFinite(radius)) return;
        var p = new Vector2(position.X, position.Y);
        CellsWithin(p, radius, out int c0, out int c1, out int r0, out int r1);
        float r2 = radius * radius;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int i = r * columns + c;
                var d = rest[i] + offset[i] - p;
                float dist2 = d.LengthSquared();
                if (dist2 >= r2) continue;
                float dist = MathF.Sqrt(dist2);
                var dir = dist > 1e-4f ? d / dist : new Vector2(0f, 1f);
                velocity[i] += dir * (force * 10f * (1f - dist / radius));
                awake = rest.Length;
            }
    }

    /// <summary>Pushes the points within <paramref name="radius"/> of the position along <paramref name="force"/>, harder near the centre.</summary>
    public virtual void ApplyDirectedForce(Vector3 force, Vector3 position, float radius, Color color, bool hasColor)
    {
        var f = new Vector2(force.X, force.Y);
        if (!(radius > 0f) || rest.Length == 0 || !float.IsFinite(radius) || !float.IsFinite(f.X) || !float.IsFinite(f.Y) || f == Vector2.Zero) return;
        var p = new Vector2(position.X, position.Y);
        CellsWithin(p, radius, out int c0, out int c1, out int r0, out int r1);
        float r2 = radius * radius;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int i = r * columns + c;
                float dist2 = (rest[i] + offset[i] - p).LengthSquared();
                if (dist2 >= r2) continue;
                velocity[i] += f * (10f * (1f - MathF.Sqrt(dist2) / radius));
                awake = rest.Length;
            }
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One spring step of every point.</summary>
    public void Step(float dt)
    {
        if (awake <= 0 || !(dt > 0f)) return;
        float keep = MathF.Max(0f, 1f - damping * dt);
        int moving = 0;
        float max2 = maxOffset * maxOffset;
        for (int i = 0; i < rest.Length; i++)
        {
            var v = velocity[i];
            var o = offset[i];
            if (v.LengthSquared() < 1e-6f && o.LengthSquared() < 1e-6f)
            {
                if (o != Vector2.Zero || v != Vector2.Zero) { offset[i] = velocity[i] = Vector2.Zero; Place(i); }
                continue;
            }
            v = (v - o * (stiffness * dt)) * keep;
            o += v * dt;
            float l2 = o.LengthSquared();
            if (l2 > max2) o *= maxOffset / MathF.Sqrt(l2);
            velocity[i] = v;
            offset[i] = o;
            Place(i);
            moving++;
        }
        awake = moving;
    }

    private void Place(int i)
    {
        var sr = dots[i];
        var pos = rest[i] + offset[i];
        sr.Transform.Position = new Vector3(pos, 0f);
        float k = Math.Clamp(offset[i].Length() / maxOffset, 0f, 1f);
        sr.Color = Color.LerpUnclamped(restColor, pushedColor, k);
    }
}
