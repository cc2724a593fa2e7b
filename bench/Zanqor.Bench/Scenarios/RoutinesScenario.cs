using System.Collections;
using Zanqor.Engine;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// Frame-driven routines as the game uses them: 2,000 behaviours, each running a routine that waits a
/// frame, a few game seconds, a physics step and a real-time wait in turn, and re-arming a delayed
/// call (Invoke) whenever it fires. Times whole frames.
/// </summary>
public sealed class RoutinesScenario : BenchScenario
{
    public override string Name => "routines";
    public override string Description => "routines, waits and Invoke: 2,000 behaviours";
    public override int Order => 20;

    private const int Behaviours = 2000;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        var host = new HeadlessHost(seed: 99);
        host.LoadScene("bench-routines", () =>
        {
            for (int i = 0; i < Behaviours; i++)
                new GameObject("waiter").AddComponent(new Waiter { Phase = i % 7 });
        });
        var (frames, bytes) = FrameMeasure.Run(host, settings);
        string note = FormattableString.Invariant($"{host.Engine.Routines.ActiveCount} live routines, {Waiter.Invokes} delayed calls fired since start");
        return new[]
        {
            new BenchRow(Name, $"{Behaviours} routines + Invoke", "frame", frames.Count, frames.Mean, frames.Percentile(0.99), frames.Max, bytes, note),
        };
    }

    private sealed class Waiter : Behaviour
    {
        public static int Invokes;
        public int Phase;
        private Action? again;

        protected internal override void Start()
        {
            again = Fire;
            Invoke(again, 0.05f + Phase * 0.01f);
            StartRoutine(Loop());
        }

        private void Fire()
        {
            Invokes++;
            Invoke(again!, 0.1f);
        }

        private IEnumerator Loop()
        {
            int n = Phase;
            while (true)
            {
                yield return null;
                yield return Wait.Seconds(0.05f + n * 0.001f);
                yield return Wait.PhysicsStep;
                yield return Wait.RealSeconds(0.03f);
                yield return Wait.EndOfFrame;
                n = (n + 1) % 7;
            }
        }
    }
}
