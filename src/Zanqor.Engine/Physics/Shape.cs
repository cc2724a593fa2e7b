/*
 * Stores circles and turned boxes as plain numbers and runs overlap and nearest-point tests on
 * them. SetCircle or SetBox must run first, since they fill the geometry, the axis-aligned bounds
 * and Valid together; a default value reads as a zero-radius circle with Valid false. AabbOverlaps
 * compares only the bounds, while Overlaps picks an exact test by Kind. The exact tests do not
 * read Valid.
 */
using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// A collider's shape in world space, taken once per rebuild: a circle, or a box turned by
/// (Cos, Sin). Touching counts as overlapping everywhere.
/// </summary>
internal struct Shape
{
    public const byte CircleKind = 0, BoxKind = 1;

    public Collider2D Collider;
    public int Id;
    public int Layer;
    public byte Kind;
    public bool Valid;
    public bool Large;
    public float X, Y;
    public float R;
    /// <summary>
    /// Half extents along the box's own axes, which must not be negative because Math.Clamp throws
    /// when min exceeds max. (Cos, Sin) must have length 1.
    /// </summary>
    public float Hx, Hy, Cos, Sin;
    public float MinX, MinY, MaxX, MaxY;
    public int Cx0, Cy0, Cx1, Cy1;

    public void SetCircle(float x, float y, float r)
    {
        Kind = CircleKind;
        X = x; Y = y; R = r;
        Hx = Hy = 0f; Cos = 1f; Sin = 0f;
        MinX = x - r; MaxX = x + r; MinY = y - r; MaxY = y + r;
        // Finite inputs can still overflow here, so the bounds are checked rather than the
        // arguments.
        Valid = float.IsFinite(MinX) && float.IsFinite(MaxX) && float.IsFinite(MinY) && float.IsFinite(MaxY);
    }

    public void SetBox(float x, float y, float hx, float hy, float cos, float sin)
    {
        Kind = BoxKind;
        X = x; Y = y; Hx = hx; Hy = hy; Cos = cos; Sin = sin; R = 0f;
        float ac = MathF.Abs(cos), asn = MathF.Abs(sin);
        // Half size of the upright bounds: hx 2, hy 1 turned by 90 degrees gives ex 1, ey 2.
        float ex = hx * ac + hy * asn, ey = hx * asn + hy * ac;
        MinX = x - ex; MaxX = x + ex; MinY = y - ey; MaxY = y + ey;
        Valid = float.IsFinite(MinX) && float.IsFinite(MaxX) && float.IsFinite(MinY) && float.IsFinite(MaxY)
            && float.IsFinite(cos) && float.IsFinite(sin);
    }

    /// <summary>A box of the given size turned by degrees, as the queries describe it.</summary>
    public static Shape Box(Vector2 center, Vector2 size, float angleDegrees)
    {
        var s = default(Shape);
        float rad = angleDegrees * Mathx.Deg2Rad;
        float c = MathF.Cos(rad), sn = MathF.Sin(rad);
        if (angleDegrees % 90f == 0f)
        {
            // Exact axes for right angles so a box query at 0/90/180 degrees has no rounding slop.
            int q = (int)(Mathx.NormalizeAngle(angleDegrees) / 90f) & 3;
            // The mask folds q into 0..3, so -1 (-90 degrees) becomes 3, the same as 270: cos 0,
            // sin -1.
            c = q == 0 ? 1f : q == 2 ? -1f : 0f;
            sn = q == 1 ? 1f : q == 3 ? -1f : 0f;
        }
        s.SetBox(center.X, center.Y, MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f, c, sn);
        return s;
    }

    public static Shape Circle(Vector2 center, float radius)
    {
        var s = default(Shape);
        s.SetCircle(center.X, center.Y, MathF.Abs(radius));
        return s;
    }

    public readonly bool AabbOverlaps(in Shape o) =>
        MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;

    public static bool Overlaps(in Shape a, in Shape b)
    {
        if (a.Kind == CircleKind)
            return b.Kind == CircleKind ? CircleCircle(a, b) : CircleBox(a, b);
        return b.Kind == CircleKind ? CircleBox(b, a) : BoxBox(a, b);
    }

    private static bool CircleCircle(in Shape a, in Shape b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y, r = a.R + b.R;
        return dx * dx + dy * dy <= r * r;
    }

    private static bool CircleBox(in Shape c, in Shape b)
    {
        float dx = c.X - b.X, dy = c.Y - b.Y;
        float lx = dx * b.Cos + dy * b.Sin;
        float ly = -dx * b.Sin + dy * b.Cos;
        // What is left after clamping is the distance outside the box, zero within it: lx 5 with
        // Hx 2 leaves 3.
        float qx = lx - Math.Clamp(lx, -b.Hx, b.Hx);
        float qy = ly - Math.Clamp(ly, -b.Hy, b.Hy);
        return qx * qx + qy * qy <= c.R * c.R;
    }

    private static bool BoxBox(in Shape a, in Shape b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        // Two rectangles are apart only if an edge normal of one separates them; opposite edges
        // share a normal, so four axes suffice.
        return Separates(a, b, dx, dy, a.Cos, a.Sin)
            && Separates(a, b, dx, dy, -a.Sin, a.Cos)
            && Separates(a, b, dx, dy, b.Cos, b.Sin)
            && Separates(a, b, dx, dy, -b.Sin, b.Cos);
    }

    // True when the projections of both boxes on the axis (nx, ny) overlap (the axis does not separate them).
    private static bool Separates(in Shape a, in Shape b, float dx, float dy, float nx, float ny)
    {
        float dist = MathF.Abs(dx * nx + dy * ny);
        float ra = a.Hx * MathF.Abs(a.Cos * nx + a.Sin * ny) + a.Hy * MathF.Abs(-a.Sin * nx + a.Cos * ny);
        float rb = b.Hx * MathF.Abs(b.Cos * nx + b.Sin * ny) + b.Hy * MathF.Abs(-b.Sin * nx + b.Cos * ny);
        // The slack scales with size, so rounding does not part touching boxes: reaches summing to
        // 2 allow about 2.000002.
        return dist <= ra + rb + 1e-6f * (ra + rb);
    }

    /// <summary>The point of the shape nearest to p (p itself when it lies inside).</summary>
    public readonly Vector2 ClosestPoint(Vector2 p)
    {
        if (Kind == CircleKind)
        {
            float dx = p.X - X, dy = p.Y - Y;
            float d2 = dx * dx + dy * dy;
            // Returning here also keeps d above zero in the division below, even when p is the
            // centre.
            if (d2 <= R * R) return p;
            float d = MathF.Sqrt(d2);
            return new Vector2(X + dx / d * R, Y + dy / d * R);
        }
        float ox = p.X - X, oy = p.Y - Y;
        float lx = ox * Cos + oy * Sin;
        float ly = -ox * Sin + oy * Cos;
        float cx = Math.Clamp(lx, -Hx, Hx), cy = Math.Clamp(ly, -Hy, Hy);
        // Returns p itself, free of rounding from turning there and back.
        if (cx == lx && cy == ly) return p;
        return new Vector2(X + cx * Cos - cy * Sin, Y + cx * Sin + cy * Cos);
    }
}
