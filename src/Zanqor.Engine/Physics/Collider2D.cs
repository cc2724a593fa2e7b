using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// Base of the 2D trigger shapes. An active-and-enabled collider takes part in the physics step and in
/// the overlap queries; a disabled one, or one on an inactive object, takes part in nothing. The shape
/// follows its object's world position, z rotation and world (lossy) scale as they are at each step
/// (and at each query).
/// </summary>
/// <remarks>
/// There are no solid bodies in this engine: every overlapping pair on layers that collide is a
/// contact, reported through the trigger callbacks whatever <see cref="IsTrigger"/> says. The flag is
/// kept so the game can tell its trigger zones from its walls and bodies.
/// </remarks>
public abstract class Collider2D : Component
{
    private static int nextId;

    internal readonly int id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? world;
    internal int slot = -1;
    internal int contactCount;
    // This collider's first contact in the world's contact list of the last step (-1: none).
    internal int firstContact = -1;
    internal bool warnedLayer;
    private Vector2 offset;

    /// <summary>Creation number; contacts and query results are ordered by it.</summary>
    public int Id => id;

    /// <summary>Marks the collider as a trigger zone (the default). Contacts are reported either way.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>Centre of the shape in the object's local space (scaled and rotated with it).</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Collider offset must be finite.");
            offset = value;
            world?.MarkDirty();
        }
    }

    /// <summary>The layer of the object the collider is on.</summary>
    public int Layer => Object.Layer;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => world != null;

    /// <summary>The world-space axis-aligned box around the shape as it is now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var s = CurrentShape();
            if (!s.Valid) return new Bounds2D(Vector2.Zero, Vector2.Zero);
            return Bounds2D.FromMinMax(new Vector2(s.MinX, s.MinY), new Vector2(s.MaxX, s.MaxY));
        }
    }

    /// <summary>The point of the shape (as it is now) nearest to the given point; the point itself when it lies inside.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        var s = CurrentShape();
        return s.Valid ? s.ClosestPoint(point) : point;
    }

    /// <summary>True when the point lies inside or on the edge of the shape as it is now.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var s = CurrentShape();
        var p = Shape.Circle(point, 0f);
        return s.Valid && Shape.Overlaps(p, s);
    }

    /// <summary>True while this collider and the other are in contact (as of the last physics step).</summary>
    public bool IsTouching(Collider2D other) => world != null && other != null && world.IsTouching(this, other);

    /// <summary>How many contacts this collider has (as of the last physics step).</summary>
    public int ContactCount => world != null ? contactCount : 0;

    internal Shape CurrentShape()
    {
        _ = Object;
        var s = default(Shape);
        ComputeShape(ref s);
        return s;
    }

    private GameObject Object => GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>Fills in the world shape from the object's current transform.</summary>
    internal abstract void ComputeShape(ref Shape s);

    internal override void EngineWoke(GameEngine engine) { knownOnLayer = GameObject.Layer; engine.Physics.Know(knownOnLayer); }
    internal override void EngineForget(GameEngine engine) => engine.Physics.Forget(knownOnLayer);

    // The layer it was counted on when it woke (its object's layer may change later).
    private int knownOnLayer;
    internal override void EngineEnable() => GameEngine.Current.Physics.Register(this);

    internal override void EngineDisable() => world?.Unregister(this);

    /// <summary>World centre of the shape: the offset carried through the object's transform.</summary>
    private protected Vector2 WorldCenter(Transform t)
    {
        if (offset == Vector2.Zero) return t.Position.XY();
        return t.TransformPoint(new Vector3(offset.X, offset.Y, 0f)).XY();
    }

    private protected void MarkShapeChanged() => world?.MarkDirty();

    private protected static float CheckLength(float v, string name)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentOutOfRangeException(name, v, "Must be a finite number, 0 or more.");
        return v;
    }
}

/// <summary>A circle trigger: <see cref="Radius"/> times the larger of the object's world x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = CheckLength(value, nameof(value)); MarkShapeChanged(); }
    }

    internal override void ComputeShape(ref Shape s)
    {
        var t = Transform;
        var c = WorldCenter(t);
        var ls = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        s.SetCircle(c.X, c.Y, radius * scale);
    }
}

/// <summary>A box trigger: <see cref="Size"/> scaled by the object's world scale and turned with its z rotation.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            CheckLength(value.X, nameof(value));
            CheckLength(value.Y, nameof(value));
            size = value;
            MarkShapeChanged();
        }
    }

    internal override void ComputeShape(ref Shape s)
    {
        var t = Transform;
        var c = WorldCenter(t);
        var ls = t.LossyScale;
        float cos = 1f, sin = 0f;
        var rot = t.Rotation;
        if (rot != Quaternion.Identity)
        {
            var axis = Vector3.Transform(Vector3.UnitX, rot);
            float len = MathF.Sqrt(axis.X * axis.X + axis.Y * axis.Y);
            if (len > 1e-6f) { cos = axis.X / len; sin = axis.Y / len; }
        }
        s.SetBox(c.X, c.Y, size.X * 0.5f * MathF.Abs(ls.X), size.Y * 0.5f * MathF.Abs(ls.Y), cos, sin);
    }
}
