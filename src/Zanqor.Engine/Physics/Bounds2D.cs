using System.Numerics;

namespace Zanqor.Engine;

/// <summary>An axis-aligned box in world units given by its centre and size (a collider's bounds).</summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    public Bounds2D(Vector2 center, Vector2 size)
    {
        Center = center;
        Size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
    }

    public Vector2 Center { get; }
    public Vector2 Size { get; }
    public Vector2 Extents => Size * 0.5f;
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>The point of the box nearest to p (p itself when it lies inside).</summary>
    public Vector2 ClosestPoint(Vector2 p) => Vector2.Clamp(p, Min, Max);

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(Bounds2D other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y;
    }

    public Rect ToRect() => Rect.FromCenter(Center, Size);

    public bool Equals(Bounds2D o) => Center == o.Center && Size == o.Size;
    public override bool Equals(object? obj) => obj is Bounds2D b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);
    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"Bounds2D(center:({Center.X}, {Center.Y}), size:({Size.X}, {Size.Y}))");
}
