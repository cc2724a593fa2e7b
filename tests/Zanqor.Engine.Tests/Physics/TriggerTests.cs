/*
 * Checks when trigger contacts begin, continue and end, who is told, and in which order. Scene2D
 * builds the scenes for these tests and the shape tests, and gives each circle or box a Recorder
 * that counts its callbacks and writes enters and exits to one static journal. NewHost swaps in an
 * empty journal, so it has to be called before the scene is built. Steps then advances the host by
 * physics steps, and the tests compare the journal, the counters and ContactCount with the
 * expected values. Exits caused by disabling or deactivating are checked with no step in between.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Physics;

/// <summary>Writes every trigger callback its object receives into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders so that the order of callbacks across objects can be checked. The
    /// receiver's name comes first: "a+b" means a was told that b entered, and "a-b" that b left.
    /// </summary>
    public static List<string> Journal = new();
    public int Enters, Stays, Exits;
    public Action<Collider2D>? OnEnter;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Enters++;
        Journal.Add($"{Name}+{other.Name}");
        // Runs after the enter has been counted and written, so a handler that throws or destroys
        // objects cannot lose the entry for its own call.
        OnEnter?.Invoke(other);
    }

    /// <summary>
    /// Stays are counted but not written down, so the journal does not grow while a contact merely
    /// lasts.
    /// </summary>
    protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        Exits++;
        Journal.Add($"{Name}-{other.Name}");
    }
}

internal static class Scene2D
{
    public static HeadlessHost NewHost()
    {
        // Replaces the list instead of clearing it, so entries from an earlier scene cannot reach
        // the new test's comparisons.
        Recorder.Journal = new();
        var host = new HeadlessHost();
        host.LoadScene("physics", () => { });
        return host;
    }

    public static (GameObject go, CircleCollider2D col, Recorder rec) Circle(string name, float x, float y, float radius, int layer = 0)
    {
        // Layer and position are set before the collider is added, so the collider never exists at
        // the origin or on the default layer by accident. Ids follow the order of these calls,
        // which tests on callback order rely on.
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        var col = go.AddComponent(new CircleCollider2D { Radius = radius });
        return (go, col, go.AddComponent<Recorder>());
    }

    public static (GameObject go, BoxCollider2D col, Recorder rec) Box(string name, float x, float y, float w, float h, float angle = 0f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        // The angle is in degrees about Z. Width and height are local sizes, so a parent's or the
        // object's own scale changes the box in the world.
        go.Transform.LocalEulerZ = angle;
        var col = go.AddComponent(new BoxCollider2D { Size = new Vector2(w, h) });
        return (go, col, go.AddComponent<Recorder>());
    }

    /// <summary>Runs frames until exactly n more physics steps have run.</summary>
    public static void Steps(this HeadlessHost host, int n)
    {
        // Counts physics steps, not frames, since a frame may pass without one. The loop stops at
        // the first frame that reaches the target, so the exact count relies on no frame running
        // more than one step. With n = 0 nothing runs.
        long target = host.Engine.Physics.StepCount + n;
        while (host.Engine.Physics.StepCount < target) host.Step();
    }
}

public class TriggerTests
{
    [Fact]
    public void EnterAndExitFireOnceAndStayEveryStepWhileTouching()
    {
        var host = Scene2D.NewHost();
        var a = Scene2D.Circle("a", 0, 0, 0.5f);
        var b = Scene2D.Circle("b", 3, 0, 0.5f);
        host.Steps(3);
        Assert.Empty(Recorder.Journal);

        // A distance of 0.8 is less than the two radii together, 1.0, so the next step finds the
        // contact.
        b.go.Transform.Position = new Vector3(0.8f, 0, 0);
        host.Steps(1);
        Assert.Equal(new[] { "a+b", "b+a" }, Recorder.Journal);
        // The step that raises the enter raises no stay; stays begin with the step after it, so
        // five more steps give exactly five.
        Assert.Equal(0, a.rec.Stays);

        host.Steps(5);
        Assert.Equal(5, a.rec.Stays);
        Assert.Equal(5, b.rec.Stays);
        Assert.True(a.col.IsTouching(b.col));
        Assert.Equal(1, a.col.ContactCount);

        b.go.Transform.Position = new Vector3(5, 0, 0);
        host.Steps(4);
        Assert.Equal(new[] { "a+b", "b+a", "a-b", "b-a" }, Recorder.Journal);
        // The count is still 5 after the move, so the step that raises the exit does not raise a
        // stay as well.
        Assert.Equal(5, a.rec.Stays);
        Assert.False(a.col.IsTouching(b.col));
    }

    public enum Ending { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider, DeactivateParent }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyCollider)]
    [InlineData(Ending.DeactivateParent)]
    public void EndingOneSideRaisesExitOnceToTheSurvivor(Ending how)
    {
        var host = Scene2D.NewHost();
        var monster = Scene2D.Circle("monster", 0, 0, 0.5f);
        var bullet = Scene2D.Circle("bullet", 0.2f, 0, 0.1f);
        // The holder sits at the origin, so attaching the bullet leaves it where it was. It
        // matters in the DeactivateParent case, where the bullet itself is never touched.
        var holder = new GameObject("holder");
        bullet.go.Transform.SetParent(holder.Transform);
        host.Steps(2);
        Assert.Equal(1, monster.rec.Enters);

        switch (how)
        {
            case Ending.DisableCollider: bullet.col.Enabled = false; break;
            case Ending.DeactivateObject: bullet.go.SetActive(false); break;
            // Destroy takes effect during a frame, so both Destroy cases need one Step before the
            // exit can be checked. The other cases raise it within the call itself.
            case Ending.DestroyObject: GameObject.Destroy(bullet.go); host.Step(); break;
            case Ending.DestroyCollider: GameObject.Destroy(bullet.col); host.Step(); break;
            case Ending.DeactivateParent: holder.SetActive(false); break;
        }
        Assert.Equal(1, monster.rec.Exits);
        Assert.Equal("monster-bullet", Recorder.Journal[^1]);
        // The side that ends its contact is not told, even when just its collider was disabled and
        // its recorder is still active.
        Assert.Equal(0, bullet.rec.Exits);
        Assert.False(bullet.col.IsInWorld);
        Assert.Equal(0, monster.col.ContactCount);

        // More steps must bring no second exit, no new enter and no stay. The point query at the
        // bullet's old place then finds the monster, whose radius of 0.5 covers it.
        int stays = monster.rec.Stays;
        host.Steps(3);
        Assert.Equal(1, monster.rec.Exits);
        Assert.Equal(1, monster.rec.Enters);
        Assert.Equal(stays, monster.rec.Stays);
        Assert.Same(monster.col, host.Engine.Physics.OverlapPoint(new Vector2(0.2f, 0)));
    }

    [Fact]
    public void ReEnablingAColliderStillInsideStartsANewContact()
    {
        var host = Scene2D.NewHost();
        var monster = Scene2D.Circle("monster", 0, 0, 0.5f);
        var bullet = Scene2D.Circle("bullet", 0, 0, 0.1f);
        host.Steps(1);
        // Turning the bullet off raises the monster's exit at once. Although it is back on before
        // the next step, that step treats the overlap as new and tells both sides again, which
        // gives the last two journal entries.
        bullet.go.SetActive(false);
        bullet.go.SetActive(true);
        host.Steps(1);
        Assert.Equal(new[] { "monster+bullet", "bullet+monster", "monster-bullet", "monster+bullet", "bullet+monster" }, Recorder.Journal);
    }

    [Fact]
    public void AMovingBulletCrossingAMonsterGivesOneEnterAndOneExit()
    {
        var host = Scene2D.NewHost();
        var monster = Scene2D.Box("monster", 0, 2, 0.8f, 0.8f, angle: 30f);
        var bullet = Scene2D.Circle("bullet", 0.1f, -1, 0.08f);
        // At 6 units a second the bullet travels 9 units in the 1.5 seconds, from y = -1 to well
        // past the monster at y = 2.
        bullet.go.AddComponent(new Mover { Velocity = new Vector2(0, 6) });
        host.RunSeconds(1.5f);
        Assert.Equal(new[] { "monster+bullet", "bullet+monster", "monster-bullet", "bullet-monster" }, Recorder.Journal);
        // The bullet overlaps the tilted box for about 1.1 units, or 0.18 seconds. The range
        // leaves room for different step lengths but still demands an unbroken contact over
        // several steps.
        Assert.InRange(monster.rec.Stays, 3, 20);
        Assert.Equal(monster.rec.Stays, bullet.rec.Stays);
    }

    private sealed class Mover : Behaviour
    {
        public Vector2 Velocity;
        /// <summary>
        /// Velocity is in units per second; scaling by the frame's DeltaTime makes the distance
        /// independent of the frame rate.
        /// </summary>
        protected internal override void Update() => Transform.Translate(Velocity.X * Time.DeltaTime, Velocity.Y * Time.DeltaTime);
    }

    [Fact]
    public void CallbacksThatDisableOrDestroyDuringTheStepDoNotBreakIt()
    {
        var host = Scene2D.NewHost();
        var bullet = Scene2D.Circle("bullet", 0, 0, 0.1f);
        var m1 = Scene2D.Circle("m1", 0.1f, 0, 0.3f);
        var m2 = Scene2D.Circle("m2", -0.1f, 0, 0.3f);
        var m3 = Scene2D.Circle("m3", 0, 0.1f, 0.3f);
        // The first monster to be told consumes the bullet, throws, and destroys another monster at once.
        m1.rec.OnEnter = other =>
        {
            // m1 is also told about m2 later in the same step. Without this check the handler
            // would throw a second time and the error count would be 2.
            if (other != bullet.col) return;
            // The exit is raised inside this call, while m1's enter handler is still running. That
            // is why "m1-bullet" directly follows "m1+bullet" in the journal.
            other.GameObject.SetActive(false);
            GameObject.DestroyImmediate(m3.go);
            throw new InvalidOperationException("handler fault");
        };
        int errors = Log.ErrorCount;
        host.Steps(1);
        // The handler's exception is caught and logged as one error, and the remaining pairs are
        // still announced.
        Assert.Equal(errors + 1, Log.ErrorCount);
        // Pairs go in id order: (bullet, m1) first, bullet side first. Once the bullet is gone, m2 and m3
        // never hear of it, and m3's contacts, destroyed before they were announced, raise nothing.
        Assert.Equal(new[] { "bullet+m1", "m1+bullet", "m1-bullet", "m1+m2", "m2+m1" }, Recorder.Journal);
        host.Steps(2);
        Assert.True(m1.col.IsTouching(m2.col));
        // Only the contact with m2 is left. It began in the first step, so the two further steps
        // give two stays, and m2 has no exit because it never heard of the bullet.
        Assert.Equal(1, m1.col.ContactCount);
        Assert.Equal(2, m1.rec.Stays);
        Assert.Equal(0, m2.rec.Exits);
    }

    [Fact]
    public void CollidersOnTheSameObjectAndOnParentAndChildMakeContactsLikeAnyPair()
    {
        var host = Scene2D.NewHost();
        var parent = Scene2D.Circle("parent", 0, 0, 0.5f);
        parent.go.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
        var child = Scene2D.Circle("child", 0, 0, 0.2f);
        child.go.Transform.SetParent(parent.go.Transform);
        host.Steps(1);
        // Parent: its two colliders touch each other (two enters) and each touches the child (two more).
        Assert.Equal(4, parent.rec.Enters);
        Assert.Equal(2, child.rec.Enters);
        // Three colliders that all overlap make three pairs, and each pair tells both sides: six
        // enters, four to the parent and two to the child.
        Assert.Equal(3, host.Engine.Physics.ContactCount);
    }

    [Fact]
    public void LayerMatrixDecidesWhichPairsMakeContacts()
    {
        var host = Scene2D.NewHost();
        var physics = host.Engine.Physics;
        physics.SetLayerCollision(8, 8, false);
        physics.SetLayerCollision(8, 9, false);
        var bulletA = Scene2D.Circle("bulletA", 0, 0, 0.3f, layer: 8);
        var bulletB = Scene2D.Circle("bulletB", 0.1f, 0, 0.3f, layer: 8);
        var monster = Scene2D.Circle("monster", 0, 0.1f, 0.3f, layer: 9);
        var wall = Scene2D.Circle("wall", 0, -0.1f, 0.3f, layer: 10);
        host.Steps(1);
        Assert.Equal(1, bulletA.rec.Enters); // each bullet meets only the wall
        Assert.Equal(1, bulletB.rec.Enters);
        Assert.Equal(3, wall.rec.Enters);
        Assert.Equal(1, monster.rec.Enters);
        // The matrix is symmetric: the rule was set as (8, 9) and is read back as (9, 8). The mask
        // for layer 8 has every bit set except 8 and 9.
        Assert.False(physics.GetLayerCollision(9, 8));
        Assert.Equal(~((1 << 8) | (1 << 9)), physics.GetLayerCollisionMask(8));

        // The shapes already overlap, so allowing the pair is enough for the next step to start
        // contacts. The monster meets both bullets, which takes its enters from 1 to 3.
        physics.SetLayerCollision(9, 8, true);
        host.Steps(1);
        Assert.Equal(3, monster.rec.Enters);
        Assert.True(physics.GetLayerCollision(8, 9));

        // Moving an object to a layer that does not collide ends its contacts at the next step.
        monster.go.Layer = 8;
        host.Steps(1);
        // On layer 8 the monster may no longer touch the two bullets, which are also on layer 8,
        // so two contacts end. Layers 8 and 10 still collide, so the wall's contact lasts.
        Assert.Equal(2, monster.rec.Exits);
        Assert.True(monster.col.IsTouching(wall.col));

        Assert.Throws<ArgumentOutOfRangeException>(() => physics.SetLayerCollision(32, 0, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.GetLayerCollision(-1, 0));
    }

    [Fact]
    public void CollidersOnAnInactiveObjectOrDisabledTakePartInNothing()
    {
        var host = Scene2D.NewHost();
        var a = Scene2D.Circle("a", 0, 0, 0.5f);
        var b = Scene2D.Circle("b", 0, 0, 0.5f);
        var hidden = new GameObject("hidden", active: false);
        hidden.AddComponent(new CircleCollider2D { Radius = 1f });
        b.col.Enabled = false;
        host.Steps(2);
        Assert.Equal(0, a.rec.Enters);
        // The point at x = 0.9 lies inside the hidden circle of radius 1 but outside a's radius of
        // 0.5, so null shows that the inactive object is skipped.
        Assert.Null(host.Engine.Physics.OverlapPoint(new Vector2(0.9f, 0)));
        Assert.Same(a.col, host.Engine.Physics.OverlapPoint(Vector2.Zero));
        Assert.Equal(1, host.Engine.Physics.ColliderCount);
    }

    [Fact]
    public void ContactCountsCanGrowShrinkAndGrowAgainAcrossSteps()
    {
        var host = Scene2D.NewHost();
        var all = new List<GameObject>();
        for (int i = 0; i < 80; i++) all.Add(Scene2D.Circle($"c{i}", i * 0.001f, 0, 0.5f).go);
        // The circles lie within 0.08 of each other, so every active pair touches. That gives n(n
        // - 1) / 2 contacts: 3160 for 80, 780 for 40 and 10 for 5.
        foreach (int active in new[] { 80, 40, 80, 5, 80 })
        {
            for (int i = 0; i < all.Count; i++) all[i].SetActive(i < active);
            host.Steps(1);
            Assert.Equal(active * (active - 1) / 2, host.Engine.Physics.ContactCount);
        }
        var first = all[0].GetComponent<Recorder>()!;
        // The first circle stays active throughout: it meets each newcomer once and says goodbye to each leaver.
        Assert.Equal(79 + 40 + 75, first.Enters);
        Assert.Equal(40 + 75, first.Exits);
    }

    // A lattice of 1,600 circles, each touching its neighbours up to two apart: thousands of contacts in one step.
    private static List<(GameObject go, CircleCollider2D col, Recorder rec)> Crowd(int side = 40)
    {
        var all = new List<(GameObject, CircleCollider2D, Recorder)>();
        // Made in a scattered order so collider ids do not follow the lattice.
        var rng = new Random(5);
        var cells = Enumerable.Range(0, side * side).OrderBy(_ => rng.Next()).ToList();
        // The cell number gives the column by remainder and the row by whole division, so c820
        // stands at column 20, row 20. Two radii make 0.24, which reaches offsets of (2, 0) and
        // (2, 1) but not (2, 2) at 0.28.
        foreach (int c in cells) all.Add(Scene2D.Circle($"c{c}", c % side * 0.1f, c / side * 0.1f, 0.12f));
        return all;
    }

    private static List<(int a, int b)> TouchingPairsInIdOrder(List<(GameObject go, CircleCollider2D col, Recorder rec)> all)
    {
        var pairs = new List<(int, int)>();
        for (int i = 0; i < all.Count; i++)
            for (int j = 0; j < all.Count; j++)
            {
                var (x, y) = (all[i].col, all[j].col);
                // Skips a circle paired with itself and keeps one of the two orders, so the first
                // index always belongs to the lower id. The pairs hold positions in the list, not
                // ids.
                if (x.Id >= y.Id) continue;
                var d = x.Transform.Position - y.Transform.Position;
                if (d.Length() < 0.24f) pairs.Add((i, j));
            }
        return pairs.OrderBy(p => all[p.Item1].col.Id).ThenBy(p => all[p.Item2].col.Id).ToList();
    }

    [Fact]
    public void A_crowd_of_contacts_enters_in_id_order_and_one_colliders_end_tells_exactly_its_partners()
    {
        var host = Scene2D.NewHost();
        var all = Crowd();
        host.Steps(1);
        // Works from the positions alone, so the expected journal does not depend on what physics
        // found.
        var pairs = TouchingPairsInIdOrder(all);
        Assert.True(pairs.Count > 4000, $"the crowd should make thousands of contacts, made {pairs.Count}");
        var expected = new List<string>();
        // Within each pair the collider with the lower id is told first, then its partner.
        foreach (var (a, b) in pairs) { expected.Add($"{all[a].go.Name}+{all[b].go.Name}"); expected.Add($"{all[b].go.Name}+{all[a].go.Name}"); }
        Assert.Equal(expected, Recorder.Journal);

        // One circle in the middle leaves: its partners hear of it in id order, nobody else does.
        var leaver = all.First(e => e.go.Name == "c820");
        // Takes the other member of each pair that contains the leaver. Sorting by id again is
        // needed because the partner may stand on either side of the pair.
        var partners = pairs.Where(p => all[p.a].go == leaver.go || all[p.b].go == leaver.go)
            .Select(p => all[p.a].go == leaver.go ? all[p.b] : all[p.a])
            .OrderBy(e => e.col.Id).Select(e => $"{e.go.Name}-c820").ToList();
        Recorder.Journal.Clear();
        leaver.go.SetActive(false);
        // No step runs after the deactivation, so the exits and the lower contact count must come
        // from SetActive itself.
        Assert.Equal(partners, Recorder.Journal);
        Assert.Equal(pairs.Count - partners.Count, host.Engine.Physics.ContactCount);

        // The rest stay in touch: a step later nothing enters or leaves.
        Recorder.Journal.Clear();
        host.Steps(1);
        Assert.Empty(Recorder.Journal);
        Assert.Equal(pairs.Count - partners.Count, host.Engine.Physics.ContactCount);
    }

    /// <summary>Counts only the stays its object receives.</summary>
    private sealed class StayCounter : Behaviour
    {
        public int Stays;
        protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    [Fact]
    public void A_callback_component_added_or_removed_later_is_called_or_not_from_the_next_step()
    {
        var host = Scene2D.NewHost();
        var a = new GameObject("a");
        a.AddComponent(new CircleCollider2D { Radius = 0.5f });
        var b = new GameObject("b");
        b.AddComponent(new CircleCollider2D { Radius = 0.5f });
        host.Steps(2);
        // The contact is already two steps old when the counter arrives. It gets stays for the
        // running contact without ever having seen its enter.
        var counter = a.AddComponent<StayCounter>();
        host.Steps(3);
        Assert.Equal(3, counter.Stays);
        var second = a.AddComponent<StayCounter>();
        GameObject.Destroy(counter);
        // One frame lets the pending Destroy take effect. That frame may or may not contain a
        // physics step, so second is checked with a lower bound, while the removed counter must
        // stay at exactly 3.
        host.Step();
        host.Steps(2);
        Assert.Equal(3, counter.Stays);
        Assert.True(second.Stays >= 2);
    }
}
