using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Zanqor.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// The engine's trigger detection against a general 2D physics library's sensors on one workload:
/// 250, 1,000 and 4,000 bullets flying up and wrapping round the field through 300 drifting monsters.
/// Both worlds get the same positions every step (worked out once, outside either), no gravity and
/// sensors only; the library counts its world's begin-contact callbacks, the engine its bullets'
/// trigger enters, and the two counts must agree once the library's near misses are set apart (its
/// overlap test takes shapes within about a millionth of a unit of each other as touching). Each side is timed from setting the positions to
/// the end of its step, and its managed bytes are counted over the same steps.
/// </summary>
/// <remarks>
/// The monsters are circles here: the library gives every polygon a thin skin (a hundredth of a unit)
/// that the engine's boxes do not have, so boxes would touch a step earlier there and the enter counts
/// would differ by design, not by fault.
/// </remarks>
public sealed class SensorComparisonScenario : BenchScenario
{
    public override string Name => "sensors";
    public override string Description => "trigger detection against a physics library's sensors: 250/1,000/4,000 bullets x 300 monsters";
    public override int Order => 11;

    private const int Monsters = 300;
    private const float HalfWidth = 2.88f, HalfHeight = 5.12f, Step = Time.PhysicsStep, BulletRadius = 0.06f;
    private static readonly int[] BulletCounts = { 250, 1000, 4000 };

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        RunCase(BulletCounts[0], settings, out _); // compile both sides before anything is timed
        var rows = new List<BenchRow>();
        foreach (int n in BulletCounts)
        {
            rows.AddRange(RunCase(n, settings, out _));
        }
        return rows;
    }

    /// <summary>The field both worlds are given: positions moved on one step at a time.</summary>
    private sealed class Field
    {
        public readonly float[] Bx, By, Bs, Mx, My, Mvx, Mvy, Mr;

        public Field(int bullets, int seed)
        {
            var rng = new Random(seed);
            Bx = new float[bullets]; By = new float[bullets]; Bs = new float[bullets];
            for (int i = 0; i < bullets; i++)
            {
                Bx[i] = Range(rng, -HalfWidth, HalfWidth);
                By[i] = Range(rng, -HalfHeight, HalfHeight);
                Bs[i] = Range(rng, 8f, 14f);
            }
            Mx = new float[Monsters]; My = new float[Monsters]; Mvx = new float[Monsters]; Mvy = new float[Monsters]; Mr = new float[Monsters];
            for (int i = 0; i < Monsters; i++)
            {
                Mx[i] = Range(rng, -HalfWidth, HalfWidth);
                My[i] = Range(rng, -HalfHeight, HalfHeight);
                Mvx[i] = Range(rng, -0.6f, 0.6f);
                Mvy[i] = Range(rng, -0.4f, 0.1f);
                Mr[i] = Range(rng, 0.15f, 0.35f);
            }
        }

        public void Advance()
        {
            for (int i = 0; i < Bx.Length; i++)
            {
                float y = By[i] + Bs[i] * Step;
                if (y > HalfHeight + 0.2f) y -= 2f * HalfHeight + 0.4f;
                By[i] = y;
            }
            for (int i = 0; i < Monsters; i++)
            {
                Mx[i] += Mvx[i] * Step;
                My[i] += Mvy[i] * Step;
                if (Mx[i] < -HalfWidth || Mx[i] > HalfWidth) Mvx[i] = -Mvx[i];
                if (My[i] < -HalfHeight) My[i] += 2f * HalfHeight;
            }
        }
    }

    private sealed class EnterCounter : Behaviour
    {
        public static long Enters;
        // The traced run writes every enter down as (bullet, monster, step); the timed run only counts.
        public static List<long>? Trace;
        public static int StepIndex;
        public int Index;
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            Enters++;
            if (Trace != null) Trace.Add(EnterKey(Index, other.GameObject.GetComponent<MonsterIndex>()!.Index, StepIndex));
        }
    }

    private sealed class MonsterIndex : Component
    {
        public int Index;
    }

    // One enter: bullet, monster and step packed so that sorting groups a pair's enters in step order.
    private static long EnterKey(int bullet, int monster, int step) => ((long)bullet << 40) | ((long)monster << 24) | (uint)step;
    private static (int bullet, int monster, int step) FromKey(long key) => ((int)(key >> 40), (int)((key >> 24) & 0xFFFF), (int)(key & 0xFFFFFF));

    /// <summary>The engine's world of the workload: the field, the bullets and the monsters as colliders on their layers.</summary>
    private static (Field field, HeadlessHost host, PhysicsWorld physics, Transform[] bullets, Transform[] monsters) EngineWorld(int bulletCount, string scene)
    {
        var field = new Field(bulletCount, 99);
        var host = new HeadlessHost(seed: 99);
        int bulletLayer = EnsureLayer(8, "Bullet"), monsterLayer = EnsureLayer(9, "Monster");
        var physics = host.Engine.Physics;
        physics.SetLayerCollision(bulletLayer, bulletLayer, false);
        physics.SetLayerCollision(monsterLayer, monsterLayer, false);
        var bullets = new Transform[bulletCount];
        var monsters = new Transform[Monsters];
        host.LoadScene(scene, () =>
        {
            for (int i = 0; i < bulletCount; i++)
            {
                var go = new GameObject("bullet") { Layer = bulletLayer };
                go.Transform.Position = new Vector3(field.Bx[i], field.By[i], 0);
                go.AddComponent(new CircleCollider2D { Radius = BulletRadius });
                go.AddComponent<EnterCounter>().Index = i;
                bullets[i] = go.Transform;
            }
            for (int i = 0; i < Monsters; i++)
            {
                var go = new GameObject("monster") { Layer = monsterLayer };
                go.Transform.Position = new Vector3(field.Mx[i], field.My[i], 0);
                go.AddComponent(new CircleCollider2D { Radius = field.Mr[i] });
                go.AddComponent<MonsterIndex>().Index = i;
                monsters[i] = go.Transform;
            }
        });
        return (field, host, physics, bullets, monsters);
    }

    /// <summary>The engine's run again, untimed, writing every enter down (the timed run stays free of the bookkeeping).</summary>
    private static List<long> TraceEngine(int bulletCount, int steps)
    {
        var (field, host, physics, bullets, monsters) = EngineWorld(bulletCount, "bench-sensors-trace");
        host.Step();
        physics.Step(Step);
        var trace = new List<long>(1 << 16);
        EnterCounter.Trace = trace;
        for (int s = 0; s < steps + 2; s++)
        {
            EnterCounter.StepIndex = s;
            if (s < steps)
            {
                field.Advance();
                for (int i = 0; i < bulletCount; i++) bullets[i].Position = new Vector3(field.Bx[i], field.By[i], 0);
                for (int i = 0; i < Monsters; i++) monsters[i].Position = new Vector3(field.Mx[i], field.My[i], 0);
            }
            physics.Step(Step);
        }
        EnterCounter.Trace = null;
        host.Quit();
        return trace;
    }

    /// <summary>How the enters of the two worlds compare, pair by pair and step by step.</summary>
    private sealed class EnterComparison
    {
        public int Matched, EarlyWithinTolerance, OneStepTouches, LibraryNearMisses, Unexplained;
        public readonly List<string> Lines = new();
    }

    // Exact geometry, in doubles from the very floats both worlds were given: the gap between the two
    // circles' edges (negative: they overlap).
    private static double Gap(Field f, int bullet, int monster) =>
        Math.Sqrt(Sq((double)f.Bx[bullet] - f.Mx[monster]) + Sq((double)f.By[bullet] - f.My[monster])) - ((double)BulletRadius + f.Mr[monster]);

    private static double Sq(double v) => v * v;

    /// <summary>
    /// Matches each library enter with the engine's enter of the same pair in the same step or the one
    /// before (the library looks at a pair its broad phase has just found a step later), then looks at
    /// what is left by exact geometry: an engine enter whose overlap had ended by the next step is a
    /// touch of one step, gone before the library looked; a library enter without an overlap is a near
    /// miss within its tolerance. Anything else is unexplained and printed.
    /// </summary>
    private static EnterComparison Compare(List<long> ours, long[] theirs, int theirCount, int bulletCount, int steps)
    {
        ours.Sort();
        Array.Sort(theirs, 0, theirCount);
        var result = new EnterComparison();
        var left = new List<(int step, int bullet, int monster, bool engine)>();
        int i = 0, j = 0;
        while (i < ours.Count || j < theirCount)
        {
            var e = i < ours.Count ? FromKey(ours[i]) : (int.MaxValue, int.MaxValue, int.MaxValue);
            var l = j < theirCount ? FromKey(theirs[j]) : (int.MaxValue, int.MaxValue, int.MaxValue);
            var pe = (e.Item1, e.Item2);
            var pl = (l.Item1, l.Item2);
            if (pe == pl && (e.Item3 == l.Item3 || e.Item3 == l.Item3 - 1)) { result.Matched++; i++; j++; }
            else if (pe.CompareTo(pl) < 0 || (pe == pl && e.Item3 < l.Item3)) { left.Add((e.Item3, e.Item1, e.Item2, true)); i++; }
            else { left.Add((l.Item3, l.Item1, l.Item2, false)); j++; }
        }
        if (left.Count == 0) return result;
        // Replay the field to the steps in question: positions as both worlds had them in that step and the next.
        var gapNow = new double[left.Count];
        var gapNext = new double[left.Count];
        var f = new Field(bulletCount, 99);
        var byStep = left.Select((x, idx) => (x, idx)).GroupBy(p => p.x.step).ToDictionary(g => g.Key, g => g.Select(p => p.idx).ToList());
        for (int s = 0; s <= steps + 1; s++)
        {
            if (s < steps) f.Advance();
            if (byStep.TryGetValue(s, out var now)) foreach (int q in now) gapNow[q] = Gap(f, left[q].bullet, left[q].monster);
            if (byStep.TryGetValue(s - 1, out var prev)) foreach (int q in prev) gapNext[q] = Gap(f, left[q].bullet, left[q].monster);
        }
        // A library near miss that the engine's enter of the same pair follows a step later is one
        // contact: the library's tolerance let it begin a step early.
        var engineAt = new Dictionary<(int, int, int), int>();
        for (int q = 0; q < left.Count; q++) if (left[q].engine) engineAt[(left[q].bullet, left[q].monster, left[q].step)] = q;
        var kinds = new string?[left.Count];
        for (int q = 0; q < left.Count; q++)
        {
            var (step, bullet, monster, engine) = left[q];
            if (engine || !(gapNow[q] > 0) || !engineAt.TryGetValue((bullet, monster, step + 1), out int next) || kinds[next] != null) continue;
            result.EarlyWithinTolerance++;
            kinds[q] = "near miss a step before the engine's enter (library, within its tolerance)";
            kinds[next] = "the enter the library made a step early (engine)";
        }
        for (int q = 0; q < left.Count; q++)
        {
            var (step, bullet, monster, engine) = left[q];
            string kind;
            if (kinds[q] != null) kind = kinds[q]!;
            else if (engine && gapNow[q] <= 0 && gapNext[q] > 0) { result.OneStepTouches++; kind = "one-step touch (engine only)"; }
            else if (!engine && gapNow[q] > 0) { result.LibraryNearMisses++; kind = "near miss (library only)"; }
            else { result.Unexplained++; kind = engine ? "UNEXPLAINED (engine only)" : "UNEXPLAINED (library only)"; }
            result.Lines.Add(FormattableString.Invariant(
                $"  {bulletCount} bullets, step {step}: bullet {bullet} r {BulletRadius} x monster {monster} r {f.Mr[monster]:0.######}, edge gap {gapNow[q]:0.###E+0} then {gapNext[q]:0.###E+0}: {kind}"));
        }
        return result;
    }

    private IEnumerable<BenchRow> RunCase(int bulletCount, BenchSettings settings, out bool same)
    {
        int warm = settings.WarmupFrames, measured = settings.MeasuredFrames;

        // ---- the engine ----
        var (field, host, physics, bullets, monsters) = EngineWorld(bulletCount, "bench-sensors");
        host.Step(); // the objects start
        physics.Step(Step); // the overlaps at the start are found; the count starts after them
        EnterCounter.Enters = 0;
        var ours = new Sampler(measured);
        long ourEnters = 0, ourBytes = 0;
        for (int s = 0; s < warm + measured; s++)
        {
            field.Advance();
            bool timed = s >= warm;
            if (s == warm) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < bulletCount; i++) bullets[i].Position = new Vector3(field.Bx[i], field.By[i], 0);
            for (int i = 0; i < Monsters; i++) monsters[i].Position = new Vector3(field.Mx[i], field.My[i], 0);
            physics.Step(Step);
            long ticks = Stopwatch.GetTimestamp() - start;
            if (timed) { ours.AddTicks(ticks); ourBytes += GC.GetAllocatedBytesForCurrentThread() - bytes; }
        }
        // Enters are counted over the whole run, with two still steps at its end: the library takes up a
        // pair its broad phase has just found one step later, and the still steps let it catch up.
        physics.Step(Step);
        physics.Step(Step);
        ourEnters = EnterCounter.Enters;
        host.Quit();

        // ---- the library ----
        field = new Field(bulletCount, 99);
        var world = new AWorld(new AVector2(0f, 0f));
        var bodies = new ABody[bulletCount];
        var monsterBodies = new ABody[Monsters];
        for (int i = 0; i < bulletCount; i++)
        {
            var b = world.CreateBody(new AVector2(field.Bx[i], field.By[i]), 0f, BodyType.Dynamic);
            b.SleepingAllowed = false;
            b.Tag = i;
            var f = b.CreateCircle(BulletRadius, 1f);
            f.IsSensor = true;
            f.CollisionCategories = nkast.Aether.Physics2D.Dynamics.Category.Cat1;
            f.CollidesWith = nkast.Aether.Physics2D.Dynamics.Category.Cat2;
            bodies[i] = b;
        }
        for (int i = 0; i < Monsters; i++)
        {
            var b = world.CreateBody(new AVector2(field.Mx[i], field.My[i]), 0f, BodyType.Kinematic);
            b.SleepingAllowed = false;
            b.Tag = -1 - i;
            var f = b.CreateCircle(field.Mr[i], 1f);
            f.IsSensor = true;
            f.CollisionCategories = nkast.Aether.Physics2D.Dynamics.Category.Cat2;
            f.CollidesWith = nkast.Aether.Physics2D.Dynamics.Category.Cat1;
            monsterBodies[i] = b;
        }
        long theirEnters = 0, withinTolerance = 0;
        var seen = field;
        // Every library enter written down as (bullet, monster, step), into room made before the timing.
        var theirTrace = new long[ourEnters + 65536];
        int theirTraced = 0, libStep = -1;
        world.ContactManager.BeginContact += (Contact c) =>
        {
            theirEnters++;
            // The library's overlap test takes shapes within about a millionth of a unit as touching;
            // the engine's is exact. Such near misses are counted apart, from the same positions.
            int a = (int)c.FixtureA.Body.Tag, b = (int)c.FixtureB.Body.Tag;
            int bullet = Math.Max(a, b), monster = -1 - Math.Min(a, b);
            float dx = seen.Bx[bullet] - seen.Mx[monster], dy = seen.By[bullet] - seen.My[monster], r = BulletRadius + seen.Mr[monster];
            if (dx * dx + dy * dy > r * r) withinTolerance++;
            if (libStep >= 0 && theirTraced < theirTrace.Length) theirTrace[theirTraced++] = EnterKey(bullet, monster, libStep);
            return true;
        };
        world.Step(Step); // the overlaps at the start are found; the count starts after them
        theirEnters = 0;
        withinTolerance = 0;
        libStep = 0;
        var theirs = new Sampler(measured);
        long theirBytes = 0;
        for (int s = 0; s < warm + measured; s++)
        {
            field.Advance();
            libStep = s;
            bool timed = s >= warm;
            if (s == warm) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < bulletCount; i++) bodies[i].SetTransform(new AVector2(field.Bx[i], field.By[i]), 0f);
            for (int i = 0; i < Monsters; i++) monsterBodies[i].SetTransform(new AVector2(field.Mx[i], field.My[i]), 0f);
            world.Step(Step);
            long ticks = Stopwatch.GetTimestamp() - start;
            if (timed) { theirs.AddTicks(ticks); theirBytes += GC.GetAllocatedBytesForCurrentThread() - bytes; }
        }
        libStep = warm + measured;
        world.Step(Step);
        libStep = warm + measured + 1;
        world.Step(Step);

        same = ourEnters == theirEnters - withinTolerance;
        // Pair by pair: which enters the two worlds share, and why the others differ.
        var cmp = theirTraced == theirEnters
            ? Compare(TraceEngine(bulletCount, warm + measured), theirTrace, theirTraced, bulletCount, warm + measured)
            : null;
        if (cmp != null) foreach (var line in cmp.Lines) Console.WriteLine(line);
        string label = $"{bulletCount} bullets x {Monsters} monsters";
        double ourPerStep = (double)ourBytes / measured, theirPerStep = (double)theirBytes / measured;
        return new[]
        {
            new BenchRow(Name, label + ", engine", "positions + step", ours.Count, ours.Mean, ours.Percentile(0.99), ours.Max, ourPerStep,
                FormattableString.Invariant($"{ourEnters} enters; {theirs.Mean / Math.Max(1e-9, ours.Mean):0.0}x faster than the library")),
            new BenchRow(Name, label + ", library", "positions + step", theirs.Count, theirs.Mean, theirs.Percentile(0.99), theirs.Max, theirPerStep,
                cmp == null
                    ? FormattableString.Invariant($"{theirEnters} enters, {withinTolerance} of them near misses within its tolerance; the rest {(same ? "equal the engine's" : $"differ from the engine's by {ourEnters - (theirEnters - withinTolerance)}")} (not traced)")
                    : FormattableString.Invariant($"{theirEnters} enters: {cmp.Matched + cmp.EarlyWithinTolerance} the engine's ({cmp.EarlyWithinTolerance} a step early, within its tolerance), {cmp.LibraryNearMisses} near misses within its tolerance; {cmp.OneStepTouches} one-step touches of the engine's it looked at a step late; {cmp.Unexplained} unexplained")),
        };
    }

    public override IEnumerable<string> Summarize(IReadOnlyList<BenchRow> rows)
    {
        for (int i = 0; i + 1 < rows.Count; i += 2)
        {
            var ours = rows[i];
            var theirs = rows[i + 1];
            string bytes = ours.BytesPerFrame == 0
                ? FormattableString.Invariant($"0 B a step against {theirs.BytesPerFrame:0} B")
                : FormattableString.Invariant($"{ours.BytesPerFrame:0} B a step against {theirs.BytesPerFrame:0} B (x{theirs.BytesPerFrame / ours.BytesPerFrame:0.0})");
            yield return FormattableString.Invariant(
                $"sensors, {ours.Case[..ours.Case.IndexOf(',')]}: the engine is x{theirs.MeanMs / Math.Max(1e-9, ours.MeanMs):0.0} the library's speed ({ours.MeanMs:0.000} ms against {theirs.MeanMs:0.000} ms a step), {bytes}; enters: {theirs.Note}");
        }
    }

    private static int EnsureLayer(int number, string name)
    {
        int layer = LayerMask.NameToLayer(name);
        if (layer >= 0) return layer;
        LayerMask.SetLayerName(number, name);
        return number;
    }

    private static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
