/*
 * Exercises named object pools through a headless host, checking what a copy goes through when it
 * is handed out, taken back, handed out again, destroyed or left behind by a scene reload. Each
 * test loads a small scene, takes a pool from the engine by name and drives time only by stepping
 * the host, so delays are counted in frames. The templates carry probe components that record what
 * they saw inside the spawn and despawn callbacks, and the tests read those records afterwards.
 * The last two tests measure allocated bytes instead, and so must do their own set-up work before
 * the count begins.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Pooling;

public class PoolTests
{
    /// <summary>
    /// Takes snapshots inside the callbacks, because by the time a test looks at the copy its
    /// active state and position may have changed again.
    /// </summary>
    private sealed class BulletProbe : Behaviour
    {
        public int Awakes, Spawns, Despawns;
        public int Hp;
        public bool ActiveWhenSpawned;
        public Vector3 PositionWhenSpawned;
        /// <summary>
        /// Starts as true so that a false reading proves OnDespawned ran and saw an inactive
        /// object.
        /// </summary>
        public bool ActiveWhenDespawned = true;

        protected internal override void Awake() => Awakes++;

        protected internal override void OnSpawned()
        {
            Spawns++;
            Hp = 3; // re-installed on every spawn
            ActiveWhenSpawned = GameObject.ActiveInHierarchy;
            PositionWhenSpawned = Transform.Position;
        }

        protected internal override void OnDespawned()
        {
            Despawns++;
            ActiveWhenDespawned = GameObject.ActiveInHierarchy;
        }
    }

    private sealed class ChildProbe : Behaviour
    {
        public int Spawns;
        protected internal override void OnSpawned() => Spawns++;
    }

    /// <summary>
    /// Each call makes a separate Prefab, so a test that wants its idle copy back must keep one in
    /// a variable and spawn from that. The child carries its own probe to show that the spawn
    /// notice reaches below the root.
    /// </summary>
    private static Prefab BulletPrefab(string name = "Bullet") => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<BulletProbe>();
        var glow = new GameObject("Glow", go.Transform);
        glow.AddComponent<ChildProbe>();
        go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        return go;
    });

    /// <summary>
    /// The build action runs as the scene's builder and runs again on a reload. Leaving it out
    /// gives an empty scene, with pools then made after loading.
    /// </summary>
    private static HeadlessHost NewHost(Action? build = null)
    {
        var host = new HeadlessHost();
        host.LoadScene("Game", build ?? (() => { }));
        return host;
    }

    [Fact]
    public void DespawnedCopyComesBackOnTheNextSpawnWithItsStateReinstalled()
    {
        var host = NewHost();
        var prefab = BulletPrefab();
        var pool = host.Engine.Pools["BulletsOfPlayer"];

        var first = pool.Spawn(prefab, new Vector3(1, 2, 0), Quaternion.Identity);
        var probe = first.GetComponent<BulletProbe>()!;
        Assert.True(probe.ActiveWhenSpawned);
        Assert.Equal(new Vector3(1, 2, 0), probe.PositionWhenSpawned);
        Assert.Equal(1, first.GetComponentInChildren<ChildProbe>()!.Spawns);
        // Spoils the health and the scale, so the later checks for 3 and 0.5 pass only if the next
        // spawn puts them back.
        probe.Hp = 0;
        first.Transform.LocalScale = Vector3.One * 3f;

        Assert.True(pool.Despawn(first));
        Assert.False(first.ActiveSelf);
        // The copy was already switched off when it was told of the despawn.
        Assert.False(probe.ActiveWhenDespawned);
        Assert.Equal(1, probe.Despawns);
        Assert.Same(pool.Holder, first.Transform.Parent);
        Assert.False(pool.IsSpawned(first));

        var parent = new GameObject("Container");
        var again = pool.Spawn(prefab, new Vector3(-1, 4, 0), Quaternion.Identity, parent.Transform);
        Assert.Same(first, again);
        Assert.Same(parent.Transform, again.Transform.Parent);
        Assert.Equal(3, probe.Hp);
        Assert.Equal(2, probe.Spawns);
        // Still one Awake after two spawns: state that must be fresh in each life belongs in
        // OnSpawned, since Awake is not repeated for a reused copy.
        Assert.Equal(1, probe.Awakes);
        Assert.Equal(new Vector3(-1, 4, 0), probe.PositionWhenSpawned);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), again.Transform.LocalScale); // the template's scale
        Assert.True(pool.IsSpawned(again));
        Assert.True(host.Engine.Pools.IsSpawned(again));
        Assert.True(pool.ContainsPrefab(prefab));
        Assert.False(pool.ContainsPrefab(BulletPrefab("Other")));
    }

    [Fact]
    public void DespawningTwiceOrSomethingForeignIsHarmlessAndLoggedAtDebug()
    {
        var host = NewHost();
        var lines = new List<LogEntry>();
        // The log level and the sinks are shared by the whole process, so both are put back in the
        // finally block even when an assertion fails.
        var level = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        var remove = Log.AddSink(lines.Add);
        try
        {
            var pool = host.Engine.Pools["Effects"];
            var copy = pool.Spawn(BulletPrefab(), Vector3.Zero);
            var probe = copy.GetComponent<BulletProbe>()!;
            Assert.True(pool.Despawn(copy));
            Assert.False(pool.Despawn(copy));
            Assert.False(host.Engine.Pools.Despawn(new GameObject("stranger")));
            // The coin comes out of "Effects" and is offered to "Items", which must refuse a copy
            // that another pool handed out.
            Assert.False(host.Engine.Pools["Items"].Despawn(pool.Spawn(BulletPrefab("Coin"), Vector3.Zero)));
            Assert.False(pool.Despawn(null));
            Assert.Equal(1, probe.Despawns);
            // Index 0 is the bullet's pool because the bullet was spawned before the coin. One
            // idle copy, not two: the second despawn must not store the same object again, or two
            // later spawns could share it.
            Assert.Equal(1, pool.PrefabPools[0].IdleCount);
            // Four calls above were refused but only three Debug entries are expected. The count
            // covers the whole stretch, so a new Debug line in pool creation or spawning would
            // break it too.
            Assert.Equal(3, lines.Count(l => l.Level == LogLevel.Debug));
            Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
        }
        finally
        {
            remove();
            Log.MinimumLevel = level;
        }
    }

    [Fact]
    public void SpreadPreloadMakesSleepingCopiesOverFrames()
    {
        var host = NewHost();
        var prefab = BulletPrefab();
        var pool = host.Engine.Pools["Explosions"];
        // Six copies over three frames is two a frame, so the idle count goes 0, 2, 4, 6.
        pool.Preload(prefab, 6, spreadOverFrames: 3);
        var pp = pool.PrefabPools[0];
        Assert.Equal(0, pp.TotalCount);
        host.Step();
        Assert.Equal(2, pp.IdleCount);
        host.Step();
        Assert.Equal(4, pp.IdleCount);
        host.Step();
        // A fourth step, one more than the spread needs, shows that the count stops at 6.
        host.Step();
        Assert.Equal(6, pp.IdleCount);
        Assert.Equal(0, pp.PendingPreload);
        Assert.Equal(6, pp.PreloadAmount);

        // A further preload adds to the earlier one instead of setting a total: 6 + 2 = 8.
        pool.Preload(prefab, 2); // at once
        Assert.Equal(8, pp.IdleCount);
        Assert.Equal(8, pp.PreloadAmount);
        foreach (var t in pool.Holder.Children)
        {
            Assert.False(t.GameObject.ActiveSelf);
            // Preloaded copies have never been active, so Awake waits for the first spawn, as the
            // spawn below shows.
            Assert.Equal(0, t.GameObject.GetComponent<BulletProbe>()!.Awakes);
        }

        var copy = pool.Spawn(prefab, Vector3.One);
        Assert.Equal(1, copy.GetComponent<BulletProbe>()!.Awakes);
        Assert.Equal(7, pp.IdleCount);
    }

    [Fact]
    public void DespawnAllReturnsEveryCopyOfEveryTemplate()
    {
        var host = NewHost();
        var pool = host.Engine.Pools["Monsters"];
        var a = BulletPrefab("Virus");
        var b = BulletPrefab("Tanker");
        var container = new GameObject("Enemies");
        var spawned = new List<GameObject>();
        // Three copies go under a container and two get no parent, so both kinds must find their
        // way back to the holder.
        for (int i = 0; i < 3; i++) spawned.Add(pool.Spawn(a, Vector3.Zero, Quaternion.Identity, container.Transform));
        for (int i = 0; i < 2; i++) spawned.Add(pool.Spawn(b, Vector3.Zero));
        Assert.Equal(5, pool.SpawnedCount);

        pool.DespawnAll();
        Assert.Equal(0, pool.SpawnedCount);
        Assert.All(spawned, go => Assert.False(go.ActiveSelf));
        Assert.All(spawned, go => Assert.Same(pool.Holder, go.Transform.Parent));
        Assert.Equal(0, container.Transform.ChildCount);
        Assert.All(spawned, go => Assert.Equal(1, go.GetComponent<BulletProbe>()!.Despawns));
    }

    [Fact]
    public void DelayedDespawnReturnsAfterItsSecondsButNotALaterLife()
    {
        var host = NewHost();
        var prefab = BulletPrefab();
        var pool = host.Engine.Pools["FloatingText"];
        var go = pool.Spawn(prefab, Vector3.Zero);
        pool.Despawn(go, 0.5f);
        // Half a second is 30 frames of 1/60 s: still out after 29, back after the 30th.
        host.Run(29);
        Assert.True(pool.IsSpawned(go));
        host.Run(1);
        Assert.False(pool.IsSpawned(go));

        var again = pool.Spawn(prefab, Vector3.Zero);
        // The request is due in 15 frames, but the copy is returned by hand and spawned again
        // before then. The 30 frames below run well past the due time, so a timer that remembered
        // only the object would take the new life away.
        host.Engine.Pools.Despawn(again, 0.25f);
        pool.Despawn(again);
        var third = pool.Spawn(prefab, Vector3.Zero);
        Assert.Same(again, third);
        host.Run(30);
        Assert.True(pool.IsSpawned(third)); // the earlier request belonged to the earlier life
    }

    [Fact]
    public void SceneReloadDropsThePoolsOfThatSceneButKeepsPersistentOnes()
    {
        var prefab = BulletPrefab();
        Pool? scenePool = null;
        GameObject? sceneCopy = null;
        // The builder overwrites both captured variables on each run, which is why the test copies
        // them into oldPool and oldCopy before it reloads.
        var host = NewHost(() =>
        {
            scenePool = GameEngine.Current.Pools["Monsters"];
            sceneCopy = scenePool.Spawn(prefab, Vector3.Zero);
        });
        var persistent = host.Engine.Pools.GetOrCreate("Popups", persistent: true);
        persistent.Preload(prefab, 2);
        // Takes one of the two preloaded copies, leaving one idle and one out, so the reload must
        // spare both kinds.
        var shown = persistent.Spawn(prefab, Vector3.Zero);

        var oldPool = scenePool!;
        var oldCopy = sceneCopy!;
        host.Engine.Scenes.ReloadScene();
        // The checks wait for a frame, so they do not depend on the reload being finished inside
        // the call.
        host.Step();

        Assert.False(oldPool.IsAlive);
        Assert.False(oldCopy.IsAlive);
        Assert.False(host.Engine.Pools.IsSpawned(oldCopy));
        Assert.Throws<InvalidOperationException>(() => oldPool.Spawn(prefab, Vector3.Zero));
        // The scene's builder ran again and made a fresh pool under the same name.
        Assert.True(host.Engine.Pools.TryGet("Monsters", out var fresh));
        Assert.NotSame(oldPool, fresh);
        // scenePool now holds what the second run of the builder stored.
        Assert.Same(scenePool, fresh);
        Assert.Equal(1, fresh.SpawnedCount);
        Assert.True(fresh.IsSpawned(sceneCopy));

        Assert.True(persistent.IsAlive);
        Assert.True(shown.IsAlive && persistent.IsSpawned(shown));
        Assert.Equal(1, persistent.PrefabPools[0].IdleCount);
        Assert.Same(persistent, host.Engine.Pools["Popups"]);
    }

    [Fact]
    public void CopySpawnedWhileASceneIsBuiltWakesBeforeItHearsOfTheSpawn()
    {
        var prefab = BulletPrefab();
        var order = new List<string>();
        BulletProbe? probe = null;
        // The host is not kept and no frame is stepped: loading the scene alone must wake the copy
        // and then send its spawn notice.
        NewHost(() =>
        {
            var pool = GameEngine.Current.Pools["Waves"];
            var copy = pool.Spawn(prefab, new Vector3(3, 0, 0));
            probe = copy.GetComponent<BulletProbe>();
            // Both counts are still 0 inside the builder. Telling a copy of its spawn here would
            // run OnSpawned before Awake.
            order.Add($"built awakes={probe!.Awakes} spawns={probe.Spawns}");
            var warm = pool.Spawn(prefab, Vector3.Zero);
            pool.Despawn(warm); // handed out and back before anything woke: no notices at all
            Assert.Equal(0, warm.GetComponent<BulletProbe>()!.Despawns);
        });
        Assert.Equal(new[] { "built awakes=0 spawns=0" }, order);
        Assert.Equal(1, probe!.Awakes);
        Assert.Equal(1, probe.Spawns);
        Assert.True(probe.ActiveWhenSpawned);
        Assert.Equal(new Vector3(3, 0, 0), probe.PositionWhenSpawned);
    }

    [Fact]
    public void CopyDestroyedBySomeoneElseIsForgotten()
    {
        var host = NewHost();
        var prefab = BulletPrefab();
        var pool = host.Engine.Pools["Items"];
        var a = pool.Spawn(prefab, Vector3.Zero);
        var b = pool.Spawn(prefab, Vector3.Zero);
        pool.Despawn(b);
        // One copy is out and the other idle, so both of the pool's records must drop an object
        // that was destroyed behind its back.
        GameObject.Destroy(a);
        GameObject.Destroy(b);
        host.Step();
        Assert.Equal(0, pool.SpawnedCount);
        var c = pool.Spawn(prefab, Vector3.Zero);
        Assert.True(c.IsAlive);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        // Only c is counted; a leftover entry for a or b would make this 2 or 3.
        Assert.Equal(1, pool.PrefabPools[0].TotalCount);
    }

    [Fact]
    public void FailingSpawnHandlerIsLoggedAndTheCopyStillComesOut()
    {
        var host = NewHost();
        var prefab = new Prefab("Broken", () =>
        {
            var go = new GameObject("Broken");
            // The thrower is added ahead of the probe, so the probe's count of 1 shows that one
            // failing handler does not stop the notices to the others.
            go.AddComponent<Thrower>();
            go.AddComponent<BulletProbe>();
            return go;
        });
        // The error count is a running total for the process, so only its growth means anything.
        int errors = Log.ErrorCount;
        var copy = host.Engine.Pools["UI"].Spawn(prefab, Vector3.Zero);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(1, copy.GetComponent<BulletProbe>()!.Spawns);
        Assert.True(Log.ErrorCount > errors);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnSpawned() => throw new InvalidOperationException("bad install");
    }

    [Fact]
    public void SpawningAndDespawningAllocatesNothingOnceWarm()
    {
        var host = NewHost();
        var prefab = BulletPrefab();
        var pool = host.Engine.Pools["BulletsOfPlayer"];
        pool.Preload(prefab, 40);
        // Sized for all 40 copies, so the list does not grow during the measured cycle.
        var list = new List<GameObject>(40);
        void Cycle()
        {
            for (int i = 0; i < 40; i++) list.Add(pool.Spawn(prefab, new Vector3(i, 0, 0), Quaternion.Identity));
            for (int i = 0; i < 40; i++) pool.Despawn(list[i]);
            list.Clear();
        }
        // The first cycle wakes the 40 preloaded copies and lets collections reach their working
        // size; that one-time cost must fall before the measurement.
        Cycle();
        Cycle();
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_pool_built_a_few_copies_at_a_time_while_others_are_out_takes_them_all_back_without_allocating()
    {
        var host = NewHost();
        var prefab = BulletPrefab();
        var pool = host.Engine.Pools["BulletsOfPlayer"];
        var pp = pool.GetPrefabPool(prefab);
        var outNow = new List<GameObject>(200);
        // Built five at a time; each batch is handed out at once, so no more than five were ever idle.
        for (int batch = 0; batch < 30; batch++)
        {
            pp.Preload(5);
            for (int i = 0; i < 5; i++) outNow.Add(pool.Spawn(prefab, new Vector3(i, 0, 0), Quaternion.Identity));
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Takes the idle count from 0 to 150. Room made only for the most copies ever idle at
        // once, which is five, would have to grow here and show up as allocated bytes.
        for (int i = 0; i < outNow.Count; i++) pool.Despawn(outNow[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(150, pp.IdleCount);
    }
}
