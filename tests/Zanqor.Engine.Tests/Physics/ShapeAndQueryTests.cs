/*
 * Checks the geometry of the 2D colliders and the answers of the physics queries against positions
 * worked out by hand or by a plain scan. A test gets a fresh host from Scene2D.NewHost, places
 * objects with Scene2D.Circle and Scene2D.Box, and calls Steps where contacts are needed, because
 * IsTouching and ContactCount report what a step found. Bounds, ClosestPoint and the Overlap
 * queries are also read straight after a change, with no step between. The grid test compares both
 * kinds of result with the Overlap helper, which repeats the geometry without any grid.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Physics;

public class ShapeAndQueryTests
{
    // A thin 2 × 0.2 box at the origin, turned by the angle; a small circle probe at (x, y).
    [Theory]
    [InlineData(0f, 0.9f, 0f, true)]
    [InlineData(0f, 0f, 0.9f, false)]
    [InlineData(90f, 0f, 0.9f, true)]
    [InlineData(90f, 0.9f, 0f, false)]
    [InlineData(45f, 0.6f, 0.6f, true)]
    [InlineData(45f, 0.6f, -0.6f, false)]
    public void BoxFollowsItsObjectsZRotation(float angle, float x, float y, bool touching)
    {
        // At 45° the box's long axis runs through (0.6, 0.6), which is 0.85 from the centre and
        // inside the half length of 1. The mirrored point (0.6, -0.6) is 0.85 off that axis, far
        // beyond the half height of 0.1 plus the probe's 0.05.
        var host = Scene2D.NewHost();
        var box = Scene2D.Box("box", 0, 0, 2f, 0.2f, angle);
        var probe = Scene2D.Circle("probe", x, y, 0.05f);
        host.Steps(1);
        Assert.Equal(touching, box.col.IsTouching(probe.col));
        // The point query gets the probe's centre without its radius. Both checks can share one
        // expected value because every touching case has the centre itself inside the box.
        Assert.Equal(touching, box.col.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void ShapesScaleWithTheObjectsWorldScaleReadAtEachStep()
    {
        var host = Scene2D.NewHost();
        var parent = new GameObject("parent");
        var box = Scene2D.Box("box", 0, 0, 1f, 1f);
        box.go.Transform.SetParent(parent.Transform);
        var circle = Scene2D.Circle("circle", 0, 3, 0.5f);
        var probeX = Scene2D.Circle("probeX", 1.3f, 0, 0.05f);
        var probeY = Scene2D.Circle("probeY", 0, 3.9f, 0.05f);
        // Before scaling, both probes just miss: the box ends at x = 0.5 while probeX starts at
        // 1.25, and the circle ends at y = 3.5 while probeY starts at 3.85.
        host.Steps(1);
        Assert.Equal(0, probeX.rec.Enters + probeY.rec.Enters);

        parent.Transform.LocalScale = new Vector3(3f, 1f, 1f); // box is 3 × 1 in the world now
        circle.go.Transform.LocalScale = new Vector3(0.5f, 2f, 1f); // circle takes the larger axis: radius 1
        host.Steps(1);
        // With the parent's scale the box reaches x = 1.5, past probeX. The circle's radius
        // becomes 0.5 × 2 = 1, so it reaches y = 4, past probeY.
        Assert.True(box.col.IsTouching(probeX.col));
        Assert.True(circle.col.IsTouching(probeY.col));
        Assert.Equal(new Bounds2D(Vector2.Zero, new Vector2(3f, 1f)), box.col.Bounds);
        Assert.Equal(new Bounds2D(new Vector2(0, 3), new Vector2(2f, 2f)), circle.col.Bounds);

        // The offset is local: it scales and turns with the object.
        box.col.Offset = new Vector2(0.5f, 0f);
        parent.Transform.LocalEulerZ = 90f;
        // Bounds is read with no step after the turn. The offset of 0.5 is scaled by 3 to 1.5 and
        // turned from the x axis onto the y axis, and the 3 × 1 box becomes 1 × 3. Four decimals
        // absorb the rounding of the rotation.
        var b = box.col.Bounds;
        Assert.Equal(0f, b.Center.X, 4);
        Assert.Equal(1.5f, b.Center.Y, 4);
        Assert.Equal(1f, b.Size.X, 4);
        Assert.Equal(3f, b.Size.Y, 4);
    }

    /// <summary>
    /// An outside point is pulled to the outline: the circle at x = 1 with radius 0.5 answers 1.5
    /// for a point at x = 3. The unit box turned by 45° has a corner on the x axis at half its
    /// diagonal, √2 / 2 = 0.7071.
    /// </summary>
    [Theory]
    [InlineData("circle", 3f, 0f, 1.5f, 0f)]
    [InlineData("circle", 1.2f, 0.1f, 1.2f, 0.1f)] // inside: the point itself
    [InlineData("box", 3f, 0f, 1f, 0f)]
    [InlineData("box", 0f, -5f, 0f, -0.5f)]
    [InlineData("box45", 2f, 0f, 0.7071f, 0f)]
    public void ClosestPointLiesOnTheShapeOrIsThePointInside(string shape, float px, float py, float ex, float ey)
    {
        // The host is not needed by name here, but the call still loads the scene that the
        // collider is created in. No step runs before ClosestPoint is asked.
        Scene2D.NewHost();
        Collider2D col = shape switch
        {
            "circle" => Scene2D.Circle("c", 1, 0, 0.5f).col,
            "box" => Scene2D.Box("b", 0, 0, 2f, 1f).col,
            _ => Scene2D.Box("b45", 0, 0, 1f, 1f, 45f).col,
        };
        var p = col.ClosestPoint(new Vector2(px, py));
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }

    [Fact]
    public void OverlapQueriesFilterByMaskFillTheBufferInIdOrderAndReturnTheCount()
    {
        var host = Scene2D.NewHost();
        var physics = host.Engine.Physics;
        var monsters = new List<Collider2D>();
        // The centres lie at x = 0, 0.3, 0.6, 0.9 and 1.2. They are created in this order, so the
        // list is also in id order and can be compared directly with a query's buffer.
        for (int i = 0; i < 5; i++) monsters.Add(Scene2D.Circle($"m{i}", i * 0.3f, 0, 0.2f, layer: 9).col);
        var bullet = Scene2D.Circle("bullet", 0.3f, 0, 0.1f, layer: 8).col;
        var far = Scene2D.Box("far", 10, 0, 1, 1, layer: 9).col;
        var buffer = new Collider2D[8];

        // The query box spans x from -0.1 to 1.3 and so covers all five centres. The bullet lies
        // inside it too, but its layer 8 is not in the mask.
        int n = physics.OverlapBox(new Vector2(0.6f, 0), new Vector2(1.4f, 0.2f), 0f, 1 << 9, buffer);
        Assert.Equal(5, n);
        Assert.Equal(monsters, buffer.Take(n));

        n = physics.OverlapBox(new Vector2(0.6f, 0), new Vector2(1.4f, 0.2f), 0f, (1 << 8) | (1 << 9), buffer);
        Assert.Equal(6, n);
        Assert.Contains(bullet, buffer.Take(n));

        // A small buffer gets the lowest ids and the count says how many were written.
        var two = new Collider2D[2];
        // The circle reaches all six nearby colliders, yet the result is 2, the buffer's length,
        // not the number of matches. The bullet was created after the monsters, so it cannot take
        // one of the two places.
        Assert.Equal(2, physics.OverlapCircle(new Vector2(0.6f, 0), 2f, LayerMask.Everything, two));
        Assert.Equal(new[] { monsters[0], monsters[1] }, two);

        // An empty mask, a NaN centre and a zero-length buffer each give 0 without an exception; a
        // null buffer is the one case here that throws.
        Assert.Equal(0, physics.OverlapCircle(new Vector2(0.6f, 0), 2f, 0, buffer));
        Assert.Equal(0, physics.OverlapCircle(new Vector2(float.NaN, 0), 2f, LayerMask.Everything, buffer));
        Assert.Equal(0, physics.OverlapBox(Vector2.Zero, Vector2.One, 0f, LayerMask.Everything, Array.Empty<Collider2D>()));
        Assert.Throws<ArgumentNullException>(() => physics.OverlapPoint(Vector2.Zero, -1, null!));

        // A turned query box: 45° reaches the far box's corner region only when turned.
        Assert.Null(physics.OverlapBox(new Vector2(8.9f, 0.9f), new Vector2(2.6f, 0.1f), 0f));
        // Unturned, the strip stays at y = 0.85 to 0.95, above the far box's top at 0.5. Turned by
        // -45°, its half length of 1.3 moves the end by 0.92 on each axis, to about (9.82, -0.02),
        // which is inside the box.
        Assert.Same(far, physics.OverlapBox(new Vector2(8.9f, 0.9f), new Vector2(2.6f, 0.1f), -45f));

        // The point is about 0.18 from the last monster's centre at (1.2, 0), within its radius of
        // 0.2, and more than 0.4 from the one before it.
        Assert.Same(monsters[4], physics.OverlapPoint(new Vector2(1.3f, 0.15f), 1 << 9));
        Assert.Null(physics.OverlapPoint(new Vector2(1.3f, 0.15f), 1 << 8));
    }

    [Fact]
    public void QueriesSeeObjectsWhereTheyAreNowNotWhereTheLastStepSawThem()
    {
        var host = Scene2D.NewHost();
        var physics = host.Engine.Physics;
        var m = Scene2D.Circle("m", 0, 0, 0.5f);
        // This is the last step of the test. Every later move, resize or disable must show up in
        // the queries without another one.
        host.Steps(1);
        Assert.Same(m.col, physics.OverlapPoint(Vector2.Zero));
        m.go.Transform.Position = new Vector3(4, 4, 0);
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        // The point is 0.3 from the new centre: inside the radius of 0.5, but outside once the
        // radius is cut to 0.1.
        Assert.Same(m.col, physics.OverlapPoint(new Vector2(4.3f, 4)));
        m.col.Radius = 0.1f;
        Assert.Null(physics.OverlapPoint(new Vector2(4.3f, 4)));
        m.col.Enabled = false;
        Assert.Null(physics.OverlapPoint(new Vector2(4f, 4)));
    }

    [Fact]
    public void BadShapeValuesAreRefusedWithAClearError()
    {
        Scene2D.NewHost();
        // These colliders belong to no GameObject. Their setters still check values, while Bounds
        // has no transform to work from and throws InvalidOperationException instead of returning
        // an empty box.
        var c = new CircleCollider2D();
        var b = new BoxCollider2D();
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Radius = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Size = new Vector2(1, float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Offset = new Vector2(float.NaN, 0));
        Assert.Throws<InvalidOperationException>(() => c.Bounds);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameEngine.Current.Physics.CellSize = 0f);
    }

    [Fact]
    public void ObjectsAtANonFinitePositionOrOnAnUnknownLayerDropOutWithoutBreakingTheRest()
    {
        var host = Scene2D.NewHost();
        var a = Scene2D.Circle("a", 0, 0, 0.5f);
        var b = Scene2D.Circle("b", 0.5f, 0, 0.5f);
        var lost = Scene2D.Circle("lost", 0, 0, 0.5f);
        var odd = Scene2D.Circle("odd", 0, 0, 0.5f);
        // All four circles overlap, so this step gives each of them three contacts. Those are the
        // three exits expected of both lost and odd further down.
        host.Steps(1);
        lost.go.Transform.Position = new Vector3(float.NaN, 0, 0);
        odd.go.Layer = 40;
        // Two steps follow but the count may rise by just one, so the warning must not repeat on
        // each step.
        int warnings = Log.WarningCount;
        host.Steps(2);
        Assert.Equal(warnings + 1, Log.WarningCount);
        Assert.Equal(3, odd.rec.Exits);
        // The mask ~1 filters out layer 0, while odd still covers this point. In C# 1 << 40 equals
        // 1 << 8, a bit that ~1 contains, so null also proves that layer 40 is not wrapped round
        // to layer 8.
        Assert.Null(host.Engine.Physics.OverlapPoint(new Vector2(-0.45f, 0), ~1));
        Assert.True(a.col.IsTouching(b.col));
        Assert.False(a.col.IsTouching(lost.col));
        Assert.Equal(3, lost.rec.Exits);
    }

    /// <summary>
    /// The grid must find exactly the pairs a brute-force check finds, whatever the cell size, for
    /// shapes of every size, far away ones and ones spanning many cells.
    /// </summary>
    [Theory]
    [InlineData(1f, 11)]
    [InlineData(0.25f, 12)]
    [InlineData(4f, 13)]
    public void GridFindsTheSamePairsAsCheckingEveryPair(float cellSize, int seed)
    {
        var host = Scene2D.NewHost();
        var physics = host.Engine.Physics;
        physics.CellSize = cellSize;
        physics.SetLayerCollision(3, 3, false);
        // A fixed seed makes each case repeatable, so a failing pair can be reproduced with the
        // same cell size and seed.
        var rng = new Random(seed);
        // Each item keeps its own copy of the geometry for Overlap. Half sizes of 0 mark a circle;
        // boxes are at least 0.05 wide and cannot be mistaken for one.
        var items = new List<(Collider2D col, float x, float y, float r, float hw, float hh)>();
        for (int i = 0; i < 260; i++)
        {
            float x = (float)(rng.NextDouble() * 12 - 6), y = (float)(rng.NextDouble() * 12 - 6);
            if (i % 50 == 0) { x += 5000f; y -= 3000f; } // some far outside the play field
            int layer = rng.Next(3, 6);
            if (rng.Next(2) == 0)
            {
                float r = i % 37 == 0 ? 9f : (float)(0.05 + rng.NextDouble() * 0.8);
                items.Add((Scene2D.Circle($"c{i}", x, y, r, layer).col, x, y, r, 0, 0));
            }
            else
            {
                float w = i % 41 == 0 ? 30f : (float)(0.05 + rng.NextDouble() * 1.5), h = (float)(0.05 + rng.NextDouble() * 1.5);
                items.Add((Scene2D.Box($"b{i}", x, y, w, h, layer: layer).col, x, y, 0, w / 2, h / 2));
            }
        }
        host.Steps(1);

        int expected = 0;
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                // Layer 3 was set not to collide with itself, so the scan must leave out those
                // pairs even where the shapes overlap.
                bool collide = !(a.col.Layer == 3 && b.col.Layer == 3);
                bool overlap = collide && Overlap(a, b);
                if (overlap) expected++;
                Assert.True(overlap == a.col.IsTouching(b.col), $"{a.col.Name} / {b.col.Name}: expected {overlap}");
            }
        // The pair checks cover each item against every other once; the total also rules out
        // contacts counted twice. The lower bound keeps the test from passing on a scene with
        // hardly any contacts.
        Assert.Equal(expected, physics.ContactCount);
        Assert.True(expected > 100);

        // And a circle query matches a scan of every collider.
        var buffer = new Collider2D[300];
        for (int q = 0; q < 20; q++)
        {
            var c = new Vector2((float)(rng.NextDouble() * 12 - 6), (float)(rng.NextDouble() * 12 - 6));
            float r = (float)(rng.NextDouble() * 1.5);
            // The buffer holds 300 and there are 260 colliders, so nothing is cut off. The layer
            // matrix plays no part in the expected list, which filters by shape alone.
            int n = physics.OverlapCircle(c, r, LayerMask.Everything, buffer);
            var want = items.Where(it => Overlap(it, (null!, c.X, c.Y, r, 0, 0))).Select(it => it.col).OrderBy(k => k.Id);
            Assert.Equal(want, buffer.Take(n));
        }
    }

    /// <summary>
    /// Treats shapes that exactly touch as overlapping and boxes as unrotated, which fits the grid
    /// test because it passes no angle. It never reads col, so a query circle can be passed with a
    /// null collider.
    /// </summary>
    private static bool Overlap((Collider2D col, float x, float y, float r, float hw, float hh) a, (Collider2D col, float x, float y, float r, float hw, float hh) b)
    {
        bool aCircle = a.hw == 0, bCircle = b.hw == 0;
        if (aCircle && bCircle)
        {
            float dx = a.x - b.x, dy = a.y - b.y;
            return dx * dx + dy * dy <= (a.r + b.r) * (a.r + b.r);
        }
        if (!aCircle && !bCircle)
            return MathF.Abs(a.x - b.x) <= a.hw + b.hw && MathF.Abs(a.y - b.y) <= a.hh + b.hh;
        var (c, box) = aCircle ? (a, b) : (b, a);
        // Clamping the centre to the box gives the box's nearest point. For a circle at x = 3 and
        // a box from -2 to 2 that is 2, leaving a gap of 1 to compare with the radius.
        float qx = c.x - Math.Clamp(c.x, box.x - box.hw, box.x + box.hw);
        float qy = c.y - Math.Clamp(c.y, box.y - box.hh, box.y + box.hh);
        return qx * qx + qy * qy <= c.r * c.r;
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal(-1, LayerMask.NameToLayer(null));
        LayerMask.SetLayerName(20, "TestBullets");
        LayerMask.SetLayerName(21, "TestMonsters");
        try
        {
            Assert.Equal(20, LayerMask.NameToLayer("TestBullets"));
            Assert.Equal("TestMonsters", LayerMask.LayerToName(21));
            int warnings = Log.WarningCount;
            // The unknown name adds no bit and logs one warning, while the two known names still
            // make up the mask.
            Assert.Equal((1 << 20) | (1 << 21), LayerMask.GetMask("TestBullets", "TestMonsters", "Typo"));
            Assert.Equal(warnings + 1, Log.WarningCount);
            Assert.Throws<InvalidOperationException>(() => LayerMask.SetLayerName(22, "TestBullets"));
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
        }
        finally
        {
            // Layer names are static and outlive the test, so they are cleared even when an
            // assertion fails. Passing null frees the name, as the last lookup confirms.
            LayerMask.SetLayerName(20, null);
            LayerMask.SetLayerName(21, null);
        }
        Assert.Equal(-1, LayerMask.NameToLayer("TestBullets"));
    }
}
