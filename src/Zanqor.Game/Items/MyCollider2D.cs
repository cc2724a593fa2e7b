using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Items;

/// <summary>
/// A light box on an object: the pick-up test of items and of the mount's body and magnet. It is
/// not part of the engine's physics; <see cref="IsOverLap(MyCollider2D)"/> compares two boxes.
/// </summary>
public class MyCollider2D : Behaviour
{
    /// <summary>x, y: the box centre's offset from the owner's position; width, height: its size (world units).</summary>
    public Rect rect = new(0f, 0f, 0.5f, 0.5f);

    /// <summary>The box's size, with a zero or negative authored side counted as 0.</summary>
    public Vector2 Size => new(Side(rect.Width), Side(rect.Height));

    /// <summary>The box's centre in the world.</summary>
    public Vector2 Centre => Transform.Position.XY() + new Vector2(rect.X, rect.Y);

    /// <summary>Whether this box and the other overlap; touching edges count.</summary>
    public bool IsOverLap(MyCollider2D? other)
    {
        if (other == null || !other.IsAlive || !IsAlive) return false;
        return Overlap(Centre, Size, other.Centre, other.Size);
    }

    /// <summary>The same test against a box given by the caller, placed at the other object's position.</summary>
    public bool IsOverLap(GameObject? other, Rect box)
    {
        if (other == null || !other.IsAlive || !IsAlive) return false;
        var centre = other.Transform.Position.XY() + new Vector2(box.X, box.Y);
        return Overlap(Centre, Size, centre, new Vector2(Side(box.Width), Side(box.Height)));
    }

    public static bool Overlap(Vector2 a, Vector2 sizeA, Vector2 b, Vector2 sizeB) =>
        MathF.Abs(a.X - b.X) <= (sizeA.X + sizeB.X) / 2f && MathF.Abs(a.Y - b.Y) <= (sizeA.Y + sizeB.Y) / 2f;

    private static float Side(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
