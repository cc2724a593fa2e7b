using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// Bullets against monsters: small circle triggers on the bullet layer fly upward and wrap round the
/// play field, through 300 drifting monsters (circles and turning boxes) on the monster layer. Times
/// every physics step (broad phase, contacts and callbacks) and counts the managed bytes allocated per
/// frame once warmed up. A last case plays the 1,000-bullet field as the game does: bullets come from a
/// pool and go back to it on a hit (a fresh one is fired from the bottom), every monster runs a routine
/// of game-time, physics-step and frame waits and a looping pulse tween that also scales its collider.
/// </summary>
public sealed class PhysicsTriggersScenario : BenchScenario
{
    public override string Name => "physics";
    public override string Description => "trigger step: 250/1,000/4,000 bullets x 300 monsters";
    public override int Order => 10;

    private const int Monsters = 300;
    private const float HalfWidth = 2.88f, HalfHeight = 5.12f;
    private static readonly int[] BulletCounts = { 250, 1000, 4000 };
    private const int FullFrameBullets = 1000;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        // A throw-away run first, so every case is measured on fully compiled code, not the first one only.
        RunCase(BulletCounts[0], settings);
        var rows = new List<BenchRow>();
        foreach (int bullets in BulletCounts) rows.Add(RunCase(bullets, settings));
        rows.Add(RunCase(FullFrameBullets, settings, fullFrame: true));
        return rows;
    }

    private BenchRow RunCase(int bulletCount, BenchSettings settings, bool fullFrame = false)
    {
        var host = new HeadlessHost(seed: 4242);
        int bulletLayer = EnsureLayer(8, "Bullet"), monsterLayer = EnsureLayer(9, "Monster");
        var physics = host.Engine.Physics;
        physics.SetLayerCollision(bulletLayer, bulletLayer, false);
        physics.SetLayerCollision(monsterLayer, monsterLayer, false);
        BenchBullet.Hits = 0;

        var bulletPrefab = new Prefab("benchBullet", () =>
        {
            var go = new GameObject("bullet") { Layer = bulletLayer };
            go.AddComponent(new CircleCollider2D { Radius = 0.06f });
            go.AddComponent(new BenchBullet { Speed = 11f, Recycle = true });
            return go;
        });

        host.LoadScene("bench-physics", () =>
        {
            var rng = new Random(7);
            Pool? pool = null;
            if (fullFrame)
            {
                pool = GameEngine.Current.Pools["BenchBullets"];
                pool.Preload(bulletPrefab, bulletCount + 64);
            }
            for (int i = 0; i < bulletCount; i++)
            {
                var position = new Vector3(Range(rng, -HalfWidth, HalfWidth), Range(rng, -HalfHeight, HalfHeight), 0);
                if (pool != null)
                {
                    var b = pool.Spawn(bulletPrefab, position).GetComponent<BenchBullet>()!;
                    b.Pool = pool;
                    b.Prefab = bulletPrefab;
                    b.Speed = Range(rng, 8f, 14f);
                    continue;
                }
                var go = new GameObject("bullet") { Layer = bulletLayer };
                go.Transform.Position = position;
                go.AddComponent(new CircleCollider2D { Radius = 0.06f });
                go.AddComponent(new BenchBullet { Speed = Range(rng, 8f, 14f) });
            }
            for (int i = 0; i < Monsters; i++)
            {
                var go = new GameObject("monster") { Layer = monsterLayer };
                go.Transform.Position = new Vector3(Range(rng, -HalfWidth, HalfWidth), Range(rng, -HalfHeight, HalfHeight), 0);
                var m = new BenchMonster
                {
                    Velocity = new Vector2(Range(rng, -0.6f, 0.6f), Range(rng, -0.4f, 0.1f)),
                    Lively = fullFrame,
                };
                if (i % 2 == 0) go.AddComponent(new CircleCollider2D { Radius = Range(rng, 0.15f, 0.35f) });
                else
                {
                    go.AddComponent(new BoxCollider2D { Size = new Vector2(Range(rng, 0.3f, 0.7f), Range(rng, 0.3f, 0.7f)) });
                    go.Transform.LocalEulerZ = Range(rng, 0f, 360f);
                    m.Spin = Range(rng, -90f, 90f);
                }
                go.AddComponent(m);
            }
        });

        // Bullets recycled through the pool reach their busiest contact and exit counts later, so the
        // buffers that grow to fit them get a longer warm-up before the bytes are counted.
        host.Run(fullFrame ? settings.WarmupFrames * 4 : settings.WarmupFrames);

        var steps = new Sampler(settings.MeasuredFrames * 2);
        var frames = new Sampler(settings.MeasuredFrames);
        long contactSum = 0;
        int hitsBefore = BenchBullet.Hits;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long stepsBefore = physics.StepCount, stepTicksBefore = physics.TotalStepTicks;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < settings.MeasuredFrames; f++)
        {
            long s0 = physics.StepCount, t0 = physics.TotalStepTicks;
            long start = Stopwatch.GetTimestamp();
            host.Step();
            frames.AddTicks(Stopwatch.GetTimestamp() - start);
            long ran = physics.StepCount - s0;
            if (ran == 1) steps.AddTicks(physics.LastStepTicks);
            else if (ran > 1) for (long k = 0; k < ran; k++) steps.AddTicks((physics.TotalStepTicks - t0) / ran);
            if (ran > 0) contactSum += physics.ContactCount;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        long stepCount = physics.StepCount - stepsBefore;
        int hits = BenchBullet.Hits - hitsBefore;

        double mean = steps.Mean;
        // Played as the game does, a bullet goes back to its pool in the callback of its hit, which ends
        // its contact at once: the contacts left standing after a step are then only the monsters'
        // overlaps, and the hits are what counts.
        string note = fullFrame
            ? FormattableString.Invariant(
                $"{hits / Math.Max(1, stepCount)} hits/step (each bullet despawned on its hit), {(stepCount > 0 ? contactSum / stepCount : 0)} contacts left/step, {mean * 1000.0 / bulletCount:0.00} us/bullet, frame {frames.Mean:0.000} ms")
            : FormattableString.Invariant(
                $"{(stepCount > 0 ? contactSum / stepCount : 0)} contacts/step, {hits / Math.Max(1, stepCount)} enters/step, {mean * 1000.0 / bulletCount:0.00} us/bullet, frame {frames.Mean:0.000} ms");
        string label = fullFrame ? $"{bulletCount} x {Monsters}, pools+routines+tweens" : $"{bulletCount} bullets x {Monsters} monsters";
        return new BenchRow(Name, label, "Physics.Step", steps.Count,
            mean, steps.Percentile(0.99), steps.Max, (double)bytes / settings.MeasuredFrames, note);
    }

    public override IEnumerable<string> Summarize(IReadOnlyList<BenchRow> rows)
    {
        if (rows.Count < BulletCounts.Length) yield break;
        double m250 = rows[0].MeanMs, m1000 = rows[1].MeanMs, m4000 = rows[2].MeanMs;
        yield return FormattableString.Invariant(
            $"physics goal, 1,000 bullets x 300 monsters under 1 ms per step: {(m1000 < 1.0 ? "met" : "MISSED")} ({m1000:0.000} ms mean, {rows[1].P99Ms:0.000} ms p99)");
        yield return FormattableString.Invariant(
            $"physics growth: 250 -> 1,000 bullets x{m1000 / m250:0.00}, 1,000 -> 4,000 bullets x{m4000 / m1000:0.00} (4x the bullets each time)");
        bool noAlloc = rows.All(r => r.BytesPerFrame == 0);
        yield return $"physics goal, 0 bytes allocated per frame after warm-up (pools, routines, waits and tweens included): {(noAlloc ? "met" : "MISSED")}";
    }

    private static int EnsureLayer(int number, string name)
    {
        int layer = LayerMask.NameToLayer(name);
        if (layer >= 0) return layer;
        LayerMask.SetLayerName(number, name);
        return number;
    }

    private static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    private sealed class BenchBullet : Behaviour
    {
        public static int Hits;
        public float Speed;
        public bool Recycle;
        public Pool? Pool;
        public Prefab? Prefab;
        private static uint respawnSeed = 12345;

        protected internal override void Update()
        {
            var p = Transform.Position;
            p.Y += Speed * Time.DeltaTime;
            if (p.Y > HalfHeight + 0.2f) p.Y -= 2f * HalfHeight + 0.4f;
            Transform.Position = p;
        }

        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            Hits++;
            if (!Recycle || Pool == null || Prefab == null || !Pool.IsSpawned(GameObject)) return;
            // Back to the pool, and a fresh shot from below the field keeps it full.
            respawnSeed = respawnSeed * 1664525u + 1013904223u;
            float x = ((respawnSeed >> 8) / (float)(1 << 24) * 2f - 1f) * HalfWidth;
            Pool.Despawn(GameObject);
            var fresh = Pool.Spawn(Prefab, new Vector3(x, -HalfHeight - 0.6f, 0)).GetComponent<BenchBullet>()!;
            fresh.Pool = Pool;
            fresh.Prefab = Prefab;
            fresh.Speed = Speed;
        }
    }

    private sealed class BenchMonster : Behaviour
    {
        public Vector2 Velocity;
        public float Spin;
        public bool Lively;
        private int touching, beats;

        protected internal override void Start()
        {
            if (!Lively) return;
            StartRoutine(Heartbeat());
            Transform.ScaleTo(1.15f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        private IEnumerator Heartbeat()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f + (beats & 3) * 0.05f);
                yield return Wait.PhysicsStep;
                yield return null;
                beats++;
            }
        }

        protected internal override void Update()
        {
            var p = Transform.Position;
            p.X += Velocity.X * Time.DeltaTime;
            p.Y += Velocity.Y * Time.DeltaTime;
            if (p.X < -HalfWidth || p.X > HalfWidth) Velocity.X = -Velocity.X;
            if (p.Y < -HalfHeight) p.Y += 2f * HalfHeight;
            Transform.Position = p;
            if (Spin != 0f) Transform.RotateZ(Spin * Time.DeltaTime);
        }

        protected internal override void OnTriggerEnter2D(Collider2D other) => touching++;
        protected internal override void OnTriggerExit2D(Collider2D other) => touching--;
    }
}

