/*
 * Measures how long a fixed batch of box overlap queries takes in a populated scene. Run fills the
 * field with colliders on two layers and adds one Querier, whose FixedUpdate issues the queries at
 * random points. The Measuring flag, raised through the callback given to FrameMeasure.Run,
 * decides whether a batch is recorded. Run then reads the Querier's sampler and totals to build a
 * single row.
 */
using System.Diagnostics;
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// Overlap queries as the particle guns make them: every physics step, 100 small box queries into a
/// 20-entry buffer against 300 monsters and 1,000 bullets on the play field. Times the batch of queries.
/// </summary>
public sealed class QueriesScenario : BenchScenario
{
    public override string Name => "queries";
    public override string Description => "100 OverlapBox queries per step among 1,300 colliders";
    public override int Order => 15;

    private const int QueriesPerStep = 100, Monsters = 300, Bullets = 1000;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        var host = new HeadlessHost(seed: 17);
        // Assigned inside the scene callback, which must have run before the measuring callback or
        // the result code uses it.
        Querier q = null!;
        host.LoadScene("bench-queries", () =>
        {
            var rng = new Random(3);
            for (int i = 0; i < Monsters + Bullets; i++)
            {
                var go = new GameObject(i < Monsters ? "monster" : "bullet") { Layer = i < Monsters ? 9 : 8 };
                go.Transform.Position = new Vector3((float)(rng.NextDouble() * 5.76 - 2.88), (float)(rng.NextDouble() * 10.24 - 5.12), 0);
                // Odd monsters get boxes and even ones circles, 150 of each; bullets are circles
                // only.
                if (i < Monsters && i % 2 == 1) go.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.4f) });
                else go.AddComponent(new CircleCollider2D { Radius = i < Monsters ? 0.3f : 0.06f });
            }
            q = new GameObject("querier").AddComponent<Querier>();
        });
        var (_, bytes) = FrameMeasure.Run(host, settings, () => q.Measuring = true);
        var s = q.Batches;
        // Stays 0 when no physics step ran while measuring, avoiding a division by zero.
        double hitsPerQuery = q.Queries == 0 ? 0 : (double)q.Hits / q.Queries;
        string note = FormattableString.Invariant($"{s.Mean * 1000.0 / QueriesPerStep:0.00} us/query, {hitsPerQuery:0.00} hits/query (monster layer)");
        return new[]
        {
            new BenchRow(Name, $"{QueriesPerStep} boxes x {Monsters + Bullets} colliders", "query batch", s.Count, s.Mean, s.Percentile(0.99), s.Max, bytes, note),
        };
    }

    private sealed class Querier : Behaviour
    {
        public readonly Sampler Batches = new(4096);
        public long Queries, Hits;
        public bool Measuring;
        private readonly Collider2D[] buffer = new Collider2D[20];
        private readonly Rng2 rng = new(5);

        protected internal override void FixedUpdate()
        {
            var physics = GameEngine.Current.Physics;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < QueriesPerStep; i++)
            {
                var c = new Vector2(rng.Next() * 5.76f - 2.88f, rng.Next() * 10.24f - 5.12f);
                // The mask 1 << 9 selects the monsters' layer alone, so bullets on layer 8 crowd
                // the world but are not counted.
                int n = physics.OverlapBox(c, new Vector2(0.12f, 0.12f), 0f, 1 << 9, buffer);
                if (Measuring) Hits += n;
            }
            // Unmeasured batches still run all their queries and advance the random sequence.
            if (!Measuring) return;
            Queries += QueriesPerStep;
            Batches.AddTicks(Stopwatch.GetTimestamp() - start);
        }
    }

    // A tiny allocation-free random source for the query points.
    private sealed class Rng2
    {
        /// <summary>
        /// Must start non-zero: the xor and shift steps would keep a zero state at zero forever.
        /// </summary>
        private uint state;
        public Rng2(uint seed) { state = seed; }
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            // The low 24 bits fit a float exactly, so the largest result is 16777215/16777216,
            // below 1.
            return (state & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
