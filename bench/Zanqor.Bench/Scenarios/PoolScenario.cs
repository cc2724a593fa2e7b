using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// Object pools as the guns use them: 40 bullet copies spawned per frame from a named pool and each
/// sent back after half a second with a delayed despawn, so about 1,200 are out at a time.
/// Times whole frames.
/// </summary>
public sealed class PoolScenario : BenchScenario
{
    public override string Name => "pools";
    public override string Description => "pool spawn/despawn: 40 per frame, ~1,200 out";
    public override int Order => 30;

    private const int PerFrame = 40;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        var host = new HeadlessHost(seed: 5);
        var prefab = new Prefab("benchShot", static () =>
        {
            var go = new GameObject("shot");
            go.AddComponent<Shot>();
            return go;
        });
        host.LoadScene("bench-pools", () =>
        {
            var pool = GameEngine.Current.Pools["BenchShots"];
            pool.Preload(prefab, 1400);
            new GameObject("gun").AddComponent(new Gun { Prefab = prefab, Pool = pool });
        });
        var (frames, bytes) = FrameMeasure.Run(host, settings);
        var pool = host.Engine.Pools["BenchShots"];
        string note = FormattableString.Invariant($"{pool.SpawnedCount} out at the end, {Shot.Spawns} spawns since start");
        return new[]
        {
            new BenchRow(Name, $"{PerFrame} spawns/frame", "frame", frames.Count, frames.Mean, frames.Percentile(0.99), frames.Max, bytes, note),
        };
    }

    private sealed class Gun : Behaviour
    {
        public Prefab Prefab = null!;
        public Pool Pool = null!;
        private int n;

        protected internal override void Update()
        {
            for (int i = 0; i < PerFrame; i++)
            {
                var go = Pool.Spawn(Prefab, new Vector3((n++ % 50) * 0.1f - 2.5f, -4f, 0f));
                Pool.Despawn(go, 0.5f);
            }
        }
    }

    private sealed class Shot : Behaviour
    {
        public static int Spawns;
        protected internal override void OnSpawned() => Spawns++;
    }
}
