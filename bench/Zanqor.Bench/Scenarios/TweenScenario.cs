/*
 * Measures the frame cost of many live tweens in a bare scene. The scene holds a grid of endlessly
 * looping objects and a Gun behaviour that starts a fixed number of short moves in each Update,
 * taking its objects from a ring. FrameMeasure steps the host and returns frame times and bytes,
 * which become a single row.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// Tweens as the game runs them: 2,000 objects bobbing on endless yo-yo moves, plus 30 bullet-style
/// additive moves started per frame (cached completion callback), about 900 of those live at a time.
/// Times whole frames.
/// </summary>
public sealed class TweenScenario : BenchScenario
{
    public override string Name => "tweens";
    public override string Description => "2,000 looping moves + 30 new additive moves per frame";
    public override int Order => 40;

    private const int Loopers = 2000, PerFrame = 30;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        var host = new HeadlessHost(seed: 6);
        host.LoadScene("bench-tweens", () =>
        {
            for (int i = 0; i < Loopers; i++)
            {
                var go = new GameObject("bob");
                go.Transform.Position = new Vector3(i % 40 * 0.1f, i / 40 * 0.1f, 0);
                // Durations run from 0.8 to 1.2 in five steps, so the loops don't all turn round
                // in the same frame.
                go.Transform.MoveTo(go.Transform.Position + new Vector3(0, 0.5f, 0), 0.8f + (i % 5) * 0.1f)
                    .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
            var shots = new List<Transform>();
            // At 30 moves a frame the ring comes round after 40 frames. A 0.5 s move lasts 30
            // frames at 60 a second, so it has ended before its object is used again.
            for (int i = 0; i < 1200; i++) shots.Add(new GameObject("shot").Transform);
            new GameObject("gun").AddComponent(new Gun { Shots = shots });
        });
        var (frames, bytes) = FrameMeasure.Run(host, settings);
        string note = FormattableString.Invariant($"{host.Engine.Tweens.ActiveCount} live tweens, {Gun.Completed} moves completed since start");
        return new[]
        {
            new BenchRow(Name, $"{Loopers} loops + {PerFrame} moves/frame", "frame", frames.Count, frames.Mean, frames.Percentile(0.99), frames.Max, bytes, note),
        };
    }

    private sealed class Gun : Behaviour
    {
        /// <summary>
        /// Static, so the non-capturing callback can reach it; it also counts moves that finish
        /// during warm-up.
        /// </summary>
        public static int Completed;
        public List<Transform> Shots = null!;
        private int next;
        private Action done = null!;

        /// <summary>
        /// One delegate serves every move, so starting a move allocates no new callback.
        /// </summary>
        protected internal override void Awake() => done = static () => Completed++;

        protected internal override void Update()
        {
            for (int i = 0; i < PerFrame; i++)
            {
                var t = Shots[next];
                next = (next + 1) % Shots.Count;
                // The move adds to the current position, so the shot goes back to the bottom first
                // and travels from -4 to 5.
                t.Position = new Vector3(0, -4f, 0);
                t.MoveAdditiveBy(new Vector3(0, 9f, 0), 0.5f).OnComplete(done);
            }
        }
    }
}
