/*
 * Checks object and component lifetimes: the order of callbacks, activation, routines tied to
 * their owner, deferred destruction, scene reloads, lookups, and transforms composed through
 * parents. Small behaviours record what the engine does to them, while each test drives a
 * HeadlessHost frame by frame and compares the record. Probe and Keeper keep their record in
 * static fields, so a test using them resets the field before loading its scene. Frame counts
 * matter throughout, because StartRoutine runs the first step at once and Destroy waits for the
 * end of the frame.
 */
using System.Collections;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static so that callbacks of several probes interleave in one list, with the Id telling
        /// them apart. Tests assign a fresh list before they create probes.
        /// </summary>
        public static List<string> Calls = new();
        public string Id = "";
        private void Add(string what) => Calls.Add($"{Id}.{what}");
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// Sets the Id on the instance before it is attached, so that even the Awake entry carries the
    /// right name.
    /// </summary>
    private static Probe Make(string id, bool active = true)
    {
        var go = new GameObject(id, active: active);
        return go.AddComponent(new Probe { Id = id });
    }

    [Fact]
    public void SceneLoadWakesAndEnablesEveryObjectBeforeAnyStarts()
    {
        Probe.Calls = new();
        var host = new HeadlessHost();
        host.LoadScene("s", () => { Make("a"); Make("b"); });
        // Awake and OnEnable have already run when LoadScene returns, paired object by object.
        // Start waits for the first frame and runs for both objects before either one's Update.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Calls);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Calls);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationAndDeactivationStopsRoutines()
    {
        Probe.Calls = new();
        var host = new HeadlessHost();
        Probe p = null!;
        host.LoadScene("s", () => p = Make("x", active: false));
        host.Step();
        // A whole frame has passed, yet an inactive object has received nothing, not even Awake.
        Assert.Empty(Probe.Calls);
        // Activation delivers Awake and OnEnable inside the call itself, without waiting for a
        // frame.
        p.GameObject.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Probe.Calls);
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = p.StartRoutine(Count());
        host.Run(3);
        // One tick when the routine was started plus one for each of the three frames.
        Assert.Equal(4, ticks);
        p.GameObject.SetActive(false);
        Assert.False(r.IsRunning);
        host.Run(3);
        Assert.Equal(4, ticks);
        Assert.Equal("x.OnDisable", Probe.Calls[^1]);
        // Activating again must not repeat Awake, so the list still holds just the one from the
        // first activation.
        p.GameObject.SetActive(true);
        Assert.Single(Probe.Calls, c => c == "x.Awake");
        Assert.Single(Probe.Calls, c => c == "x.Start");
    }

    // A routine that counts frames and can be started again from its first step.
    private sealed class FrameTicker : IEnumerator
    {
        public int Ticks, Left;
        /// <summary>
        /// Refills the counter and returns the same object, so a restart needs no new iterator.
        /// Reset plays no part in it.
        /// </summary>
        public FrameTicker Again(int frames) { Left = frames; return this; }
        public object? Current => null;
        /// <summary>
        /// Again(2) yields two counted steps: Left goes from 2 to 1 to 0, and the third call finds
        /// 0 and ends the routine.
        /// </summary>
        public bool MoveNext() { if (Left-- <= 0) return false; Ticks++; return true; }
        public void Reset() { }
    }

    [Fact]
    public void A_routine_started_again_on_its_own_object_runs_once_a_frame_stops_and_restarts_and_makes_nothing_new()
    {
        Probe.Calls = new();
        var host = new HeadlessHost();
        Probe p = null!;
        host.LoadScene("s", () => p = Make("x"));
        host.Step();
        var ticker = new FrameTicker();
        // PrepareRoutine supplies a routine handle that RestartRoutine fills and returns, and the
        // same handle is passed back in for later starts.
        var r = p.RestartRoutine(p.PrepareRoutine(), ticker.Again(100));
        host.Run(3);
        Assert.Equal(4, ticker.Ticks);          // the first step at once, then one a frame
        // Started again while it runs: the same object, stepped once a frame, never twice.
        Assert.Same(r, p.RestartRoutine(r, ticker.Again(100)));
        // The restart itself adds a tick and the three frames add one each, so 4 becomes 8. If the
        // earlier run were still queued as well, the count would be higher.
        host.Run(3);
        Assert.Equal(8, ticker.Ticks);
        p.StopRoutine(r);
        host.Run(2);
        Assert.Equal(8, ticker.Ticks);
        Assert.False(r.IsRunning);
        // After it ran out by itself, and after a stop in the same frame, it starts again the same way.
        Assert.Same(r, p.RestartRoutine(r, ticker.Again(2)));
        // Tick 9 comes at the restart and tick 10 in the next frame; then the iterator runs out
        // and the routine ends without being stopped.
        host.Run(4);
        Assert.Equal(10, ticker.Ticks);
        Assert.False(r.IsRunning);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Start, stop and start again in one frame must allocate zero bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.RestartRoutine(r, ticker.Again(100));
        p.StopRoutine(r);
        p.RestartRoutine(r, ticker.Again(100));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The two restarts above brought the count from 10 to 12, and two frames bring it to 14.
        // The run stopped in between adds nothing more.
        host.Run(2);
        Assert.Equal(14, ticker.Ticks);         // each start runs its first step at once
        // Its owner switched off stops it like any routine.
        p.GameObject.SetActive(false);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void DestroyHappensAtEndOfFrameWithChildren()
    {
        Probe.Calls = new();
        var host = new HeadlessHost();
        Probe parent = null!, child = null!;
        host.LoadScene("s", () =>
        {
            parent = Make("p");
            child = Make("c");
            child.Transform.SetParent(parent.Transform);
        });
        host.Step();
        GameObject.Destroy(parent.GameObject);
        // Destroy only marks the object; it stays alive and usable until the frame ends. The child
        // goes with it because it was reparented beforehand.
        Assert.True(parent.GameObject.IsAlive);
        host.Step();
        Assert.False(parent.GameObject.IsAlive);
        Assert.False(child.GameObject.IsAlive);
        Assert.Contains("c.OnDestroy", Probe.Calls);
        Assert.Contains("p.OnDestroy", Probe.Calls);
    }

    /// <summary>
    /// A persistent single instance. The first one to wake claims the static field and survives
    /// scene loads; a later copy sees a living instance and destroys itself.
    /// </summary>
    private sealed class Keeper : Behaviour
    {
        public static Keeper? Instance;
        protected internal override void Awake()
        {
            // Returns before the assignment, so a duplicate neither replaces the instance nor
            // becomes persistent. The IsAlive test lets a new keeper take over from a destroyed
            // one.
            if (Instance != null && Instance != this && Instance.IsAlive) { GameObject.Destroy(GameObject); return; }
            Instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }
    }

    /// <summary>
    /// Counts once as soon as it starts and then every 0.1 s of game time, so a growing Count shows
    /// that its routine is still being stepped.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Count;
        protected internal override void Start() => StartRoutine(Loop());
        private IEnumerator Loop() { while (true) { Count++; yield return Wait.Seconds(0.1f); } }
    }

    [Fact]
    public void ReloadKeepsPersistentObjectsAndDropsTheRestWithTheirRoutines()
    {
        Keeper.Instance = null;
        var host = new HeadlessHost();
        var tickers = new List<Ticker>();
        host.LoadScene("game", () =>
        {
            new GameObject("keeper").AddComponent<Keeper>();
            // The builder runs again on reload, so the list collects the old ticker at index 0 and
            // its replacement at index 1.
            tickers.Add(new GameObject("ticker").AddComponent<Ticker>());
        });
        host.Run(10);
        var first = Keeper.Instance!;
        var oldTicker = tickers[0];
        host.Engine.Scenes.ReloadScene();
        // The reload is requested above and carried out by stepping. The extra frames let the
        // duplicate keeper's deferred destruction finish before the keepers are counted.
        host.Step();
        host.Run(2);
        Assert.True(first.IsAlive);
        Assert.Same(first, Keeper.Instance);
        Assert.Single(GameObject.FindObjectsOfType<Keeper>());
        Assert.False(oldTicker.IsAlive);
        int before = oldTicker.Count;
        // Half a second of frames: a surviving routine would add about five counts to the old
        // ticker.
        host.Run(30);
        Assert.Equal(before, oldTicker.Count);
        Assert.True(tickers[1].Count > 0);
        Assert.Equal(2, host.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void ComponentLookupsSearchSelfParentAndChildren()
    {
        var host = new HeadlessHost();
        host.LoadScene("s", () => { });
        // A chain a, b, c with the camera at the top and the ticker at the bottom, so each lookup
        // has to cross the middle object.
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        var cam = a.AddComponent<Camera>();
        var t = c.AddComponent<Ticker>();
        Assert.Same(cam, c.GetComponentInParent<Camera>());
        Assert.Same(t, a.GetComponentInChildren<Ticker>());
        Assert.Same(t, GameObject.FindObjectOfType<Ticker>());
        c.Tag = "Player";
        Assert.Same(c, GameObject.Find("c"));
        Assert.Same(c, GameObject.FindWithTag("Player"));
        // Switching off the middle object hides "c" from the normal searches although its own flag
        // stays on. Only includeInactive still finds the ticker.
        b.SetActive(false);
        Assert.Null(GameObject.Find("c"));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.FindObjectOfType<Ticker>());
        Assert.Same(t, GameObject.FindObjectOfType<Ticker>(includeInactive: true));

        // A switched-off component is passed over, and the search goes on to the rest of the hierarchy.
        b.SetActive(true);
        // With both tickers available the one under "b" is found first, so getting this one proves
        // that the search moved on past the disabled component.
        var second = new GameObject("d", a.Transform).AddComponent<Ticker>();
        t.Enabled = false;
        Assert.Same(second, GameObject.FindObjectOfType<Ticker>());
        second.Enabled = false;
        Assert.Null(GameObject.FindObjectOfType<Ticker>());
        Assert.Same(t, GameObject.FindObjectOfType<Ticker>(includeInactive: true));
        b.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void TransformsComposeThroughParents()
    {
        var host = new HeadlessHost();
        host.LoadScene("s", () => { });
        var p = new GameObject("p");
        // The child's local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees to (0, 2, 0), then
        // moved by (1, 2, 0), which gives the world point (1, 4, 0).
        p.Transform.Position = new(1, 2, 0);
        p.Transform.LocalEulerZ = 90;
        p.Transform.LocalScale = new(2, 2, 1);
        var c = new GameObject("c", p.Transform);
        c.Transform.LocalPosition = new(1, 0, 0);
        var w = c.Transform.Position;
        Assert.Equal(1f, w.X, 4);
        Assert.Equal(4f, w.Y, 4);
        Assert.Equal(90f, c.Transform.EulerZ, 3);
        // Detaching keeps the world pose, so the parent's scale of 2 moves into the child's own
        // local scale.
        c.Transform.SetParent(null);
        Assert.Equal(4f, c.Transform.Position.Y, 4);
        Assert.Equal(2f, c.Transform.LocalScale.X, 4);
        var e = new System.Numerics.Vector3(30, 40, 50);
        var back = Mathx.ToEuler(Mathx.FromEuler(e));
        Assert.Equal(30f, back.X, 2);
        Assert.Equal(40f, back.Y, 2);
        Assert.Equal(50f, back.Z, 2);
    }

    private sealed class Updater : Behaviour
    {
        protected internal override void Update() { }
    }

    [Fact]
    public void Scenes_loaded_again_and_again_keep_room_only_for_the_objects_alive()
    {
        var host = new HeadlessHost();
        for (int load = 0; load < 20; load++)
        {
            // Each load creates 50 parents and 50 children with one behaviour each. Without giving
            // room back, twenty loads would add up to 2000 entries.
            host.LoadScene("s" + load, () =>
            {
                for (int i = 0; i < 50; i++)
                {
                    var parent = new GameObject("p" + i);
                    parent.AddComponent<Updater>();
                    var child = new GameObject("c" + i);
                    child.Transform.SetParent(parent.Transform);
                    child.AddComponent<Updater>();
                }
            });
            host.Step();
        }
        // One scene's hundred behaviours (and none of the nineteen unloaded ones) are kept room for.
        Assert.InRange(host.Engine.UpdateRoomKept, 100, 110);
        // Adding and destroying a single object must not make the kept room grow either: 101
        // entries at the peak still fit the same range.
        var go = new GameObject("alone");
        go.AddComponent<Updater>();
        GameObject.Destroy(go);
        host.Step();
        Assert.InRange(host.Engine.UpdateRoomKept, 100, 110);
    }
}
