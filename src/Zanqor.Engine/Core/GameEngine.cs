using System.Collections.Concurrent;
using System.Reflection;

namespace Zanqor.Engine;

/// <summary>
/// The engine: owns the scenes, the lifecycle, the routines and every subsystem, and runs one frame
/// per <see cref="Tick"/> in a fixed order: main-thread actions, input, start, update, routines,
/// tweens/particles/animation, physics step(s), late update, end-of-frame routines, destroys, scene load.
/// One engine runs at a time; creating a new one replaces the current.
/// </summary>
public sealed class GameEngine
{
    private static GameEngine? current;

    private readonly SlotList<Behaviour> updates = new(static ref int (Behaviour b) => ref b.updateSlot);
    private readonly SlotList<Behaviour> lateUpdates = new(static ref int (Behaviour b) => ref b.lateSlot);
    private readonly SlotList<Behaviour> fixedUpdates = new(static ref int (Behaviour b) => ref b.fixedSlot);
    // Queues filled during a frame are drained by swapping them with a spare list, so starting,
    // destroying and the like allocate nothing once the lists have grown to their working size.
    private List<Component> pendingStart = new(), startBatch = new();
    private readonly List<Component> deferredAwake = new();
    private List<GameObject> destroyQueue = new(), destroyBatch = new();
    private List<Component> componentDestroyQueue = new(), componentDestroyBatch = new();
    private readonly ConcurrentQueue<Action> mainThread = new();
    private int deferDepth;
    private double physicsAccumulator;

    /// <summary>The most physics steps one frame may run; a long stall does not spiral.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public GameEngine(int seed = 12345)
    {
        current = this;
        Time.Reset();
        Log.ResetCounters();
        Rng.Seed(seed);
        Screen.Reset();
        Input.Reset();
        Scenes = new SceneManager();
        Routines = new RoutineRunner();
        Physics = new PhysicsWorld();
        Tweens = new TweenEngine();
        Particles = new ParticleEngine();
        Animation = new AnimationEngine();
        Pools = new PoolManager();
        Audio = new AudioEngine();
        Resources = new ResourceRegistry();
        UI = new UIEventSystem();
        Localization = new Localization();
        Renderers = new RenderRegistry();
    }

    public static GameEngine Current => current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => current != null;
    internal static bool IsCurrent(GameEngine engine) => ReferenceEquals(current, engine);

    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public TweenEngine Tweens { get; }
    public ParticleEngine Particles { get; }
    public AnimationEngine Animation { get; }
    public PoolManager Pools { get; }
    public AudioEngine Audio { get; }
    public ResourceRegistry Resources { get; }
    public UIEventSystem UI { get; }
    public Localization Localization { get; }
    public RenderRegistry Renderers { get; }

    /// <summary>Set when the game asked the program to quit.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    public int BehaviourCount => updates.Count;

    /// <summary>Queues an action to run on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void RunOnMainThread(Action action) => mainThread.Enqueue(action);

    /// <summary>Runs one frame with the given seconds of real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0f) || float.IsInfinity(realDeltaSeconds)) realDeltaSeconds = 0f;
        current = this;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = realDeltaSeconds;
        Time.DeltaTime = realDeltaSeconds * Time.TimeScale;
        Time.RealTime += realDeltaSeconds;
        Time.GameTime += Time.DeltaTime;

        // Only what was queued before this frame: an action that queues another runs it next frame, not forever now.
        for (int pending = mainThread.Count; pending > 0 && mainThread.TryDequeue(out var action); pending--)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Main-thread action failed"); }
        }

        UI.Focus.ProcessCommands();
        Input.BeginFrame();
        if (Input.FrameHasPointer) UI.Focus.PointerUsed();
        UI.ProcessInput();
        Input.DispatchFrame();

        RunStarts();
        RunList(updates, 0);
        Routines.RunFramePhase();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Animation.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Particles.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Audio.Update(Time.UnscaledDeltaTime);
        Pools.Update();

        physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        while (physicsAccumulator >= Time.PhysicsStep - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= Time.PhysicsStep;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                RunList(fixedUpdates, 2);
                Physics.Step(Time.PhysicsStep);
            }
            finally { Time.InPhysicsStep = false; }
            Routines.RunPhysicsPhase();
        }
        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator > Time.PhysicsStep) physicsAccumulator = 0;

        RunList(lateUpdates, 1);
        Routines.RunEndOfFramePhase();
        FlushDestroyQueue();
        Scenes.ProcessPendingLoad();
        Input.EndFrame();
    }

    /// <summary>Tells every component that the application went to (true) or came back from (false) the background.</summary>
    public void SendApplicationPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused));

    /// <summary>Tells every component that the application is quitting.</summary>
    public void SendApplicationQuit() => Broadcast(c => c.OnApplicationQuit());

    private void Broadcast(Action<Component> call)
    {
        var list = new List<Component>();
        foreach (var s in Scenes.Scenes())
            foreach (var r in s.Roots.ToArray()) r.GetComponentsInChildren(list, false);
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e, $"{c} failed"); }
        }
    }

    // ---------------- lifecycle ----------------

    internal void BeginDeferAwake() => deferDepth++;

    internal void EndDeferAwake()
    {
        if (--deferDepth > 0) return;
        // Every object built is woken and enabled before any is started.
        while (deferredAwake.Count > 0)
        {
            var batch = deferredAwake.ToArray();
            deferredAwake.Clear();
            foreach (var c in batch)
            {
                if (c.destroyed || c.awoken || !c.GameObject.ActiveInHierarchy) continue;
                WakeAndEnable(c);
            }
        }
        // Work that had to wait for the wake (pool spawn notices for copies handed out mid-build).
        while (afterWake.Count > 0 && deferDepth == 0)
        {
            var actions = afterWake.ToArray();
            afterWake.Clear();
            foreach (var a in actions)
            {
                try { a(); }
                catch (Exception e) { Log.Exception(e, "A call held until objects woke failed"); }
            }
        }
    }

    private readonly List<Action> afterWake = new();

    /// <summary>True while a scene or prefab is being built and its components' wake is held back.</summary>
    internal bool WakeDeferred => deferDepth > 0;

    /// <summary>Runs the action once the objects being built have woken (at once when nothing is being built).</summary>
    internal void RunAfterWake(Action action)
    {
        if (deferDepth > 0) afterWake.Add(action);
        else action();
    }

    /// <summary>Builds a hierarchy with waking held back until it is whole, as prefabs and scenes are built.</summary>
    public T BuildDeferred<T>(Func<T> build)
    {
        BeginDeferAwake();
        try { return build(); }
        finally { EndDeferAwake(); }
    }

    internal void OnComponentAdded(Component c)
    {
        // Room in the update lists is kept from the moment a behaviour exists, even on an inactive
        // object: a panel or a copy first woken in the middle of a run then grows nothing.
        KeepRoom(c);
        if (!c.GameObject.ActiveInHierarchy) return;
        if (deferDepth > 0) { deferredAwake.Add(c); return; }
        WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            KeepRoom(c);
            c.EngineWoke(this);
            try { c.Awake(); }
            catch (Exception e) { Log.Exception(e, $"{c}.Awake failed"); }
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled) EnableComponent(c);
    }

    internal void ActivateObject(GameObject go)
    {
        // A pooled copy of the list: components may be added or removed while they wake.
        var comps = go.components.ToArrayPooled(out var n, out var buffer);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (deferDepth > 0 && !c.awoken) { deferredAwake.Add(c); continue; }
                WakeAndEnable(c);
                if (!go.ActiveInHierarchy) return;
            }
        }
        finally { ArrayBuffers.Return(buffer, n); }
    }

    internal void DeactivateObject(GameObject go)
    {
        var comps = go.components.ToArrayPooled(out var n, out var buffer);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.enabledCalled) DisableComponent(c);
                if (c is Behaviour b) Routines.StopAll(b);
            }
        }
        finally { ArrayBuffers.Return(buffer, n); }
    }

    internal void EnableComponent(Component c)
    {
        if (c.enabledCalled || c.destroyed) return;
        if (!c.awoken) { WakeAndEnable(c); return; }
        c.enabledCalled = true;
        c.EngineEnable();
        if (c is Behaviour b)
        {
            var info = TypeInfoCache.Get(b.GetType());
            if (info.update) updates.Add(b);
            if (info.late) lateUpdates.Add(b);
            if (info.fix) fixedUpdates.Add(b);
        }
        try { c.OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{c}.OnEnable failed"); }
        if (!c.started) pendingStart.Add(c);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (c is Behaviour b)
        {
            updates.Remove(b);
            lateUpdates.Remove(b);
            fixedUpdates.Remove(b);
        }
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{c}.OnDisable failed"); }
        c.EngineDisable();
    }

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            (pendingStart, startBatch) = (startBatch, pendingStart);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                if (c.started || c.destroyed || !c.enabledCalled) continue;
                c.started = true;
                try { c.Start(); }
                catch (Exception e) { Log.Exception(e, $"{c}.Start failed"); }
            }
            startBatch.Clear();
        }
    }

    /// <summary>How many woken behaviours the per-frame update list keeps room for (tests).</summary>
    internal int UpdateRoomKept => updates.Known;

    private static void RunList(SlotList<Behaviour> list, int which)
    {
        var iterBuffer = list.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = iterBuffer[i];
            iterBuffer[i] = null!;
            if (!b.enabledCalled || !b.started) continue;
            try
            {
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{b} failed"); }
        }
    }

    internal void QueueDestroy(GameObject go) => destroyQueue.Add(go);
    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    internal void FlushDestroyQueue()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                (componentDestroyQueue, componentDestroyBatch) = (componentDestroyBatch, componentDestroyQueue);
                for (int i = 0; i < componentDestroyBatch.Count; i++) DestroyComponentNow(componentDestroyBatch[i]);
                componentDestroyBatch.Clear();
            }
            if (destroyQueue.Count > 0)
            {
                (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
                for (int i = 0; i < destroyBatch.Count; i++) DestroyNow(destroyBatch[i]);
                destroyBatch.Clear();
            }
        }
    }

    /// <summary>Raised for every object as it is destroyed, so subsystems can let go of it.</summary>
    public event Action<GameObject>? ObjectDestroyed;

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var wasRoot = go.Transform.Parent == null;
        foreach (var c in go.components.ToArray())
        {
            if (c.enabledCalled) DisableComponent(c);
            if (c is Behaviour b) Routines.StopAll(b);
        }
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c.awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Exception(e, $"{c}.OnDestroy failed"); }
                // The registries stop keeping room for it: otherwise every scene load would add its
                // objects to the room kept for good, and the lists would grow run after run.
                c.EngineForget(this);
            }
            ReleaseRoom(c);
            c.destroyed = true;
        }
        go.MarkDestroyed();
        if (wasRoot) go.Scene.RemoveRoot(go);
        go.Transform.DetachForDestroy();
        ObjectDestroyed?.Invoke(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) DisableComponent(c);
        if (c is Behaviour b) Routines.StopAll(b);
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Exception(e, $"{c}.OnDestroy failed"); }
            c.EngineForget(this);
        }
        ReleaseRoom(c);
        c.destroyed = true;
        var go = c.GameObject;
        go.components.Remove(c);
        byte handlers = 0;
        for (int i = 0; i < go.components.Count; i++) handlers |= go.components[i].triggerHandlers;
        go.triggerHandlers = handlers;
    }

    // A behaviour may join the update lists at any time once it exists: they keep room for it (see SlotList.Know).
    private void KeepRoom(Component c)
    {
        if (c.roomKept || c is not Behaviour b) return;
        c.roomKept = true;
        var info = TypeInfoCache.Get(b.GetType());
        if (info.update) updates.Know();
        if (info.late) lateUpdates.Know();
        if (info.fix) fixedUpdates.Know();
    }

    private void ReleaseRoom(Component c)
    {
        if (!c.roomKept || c is not Behaviour b) return;
        c.roomKept = false;
        var info = TypeInfoCache.Get(b.GetType());
        if (info.update) updates.Forget();
        if (info.late) lateUpdates.Forget();
        if (info.fix) fixedUpdates.Forget();
    }

    // ---------------- helpers ----------------

    private static class TypeInfoCache
    {
        private static readonly ConcurrentDictionary<Type, (bool update, bool late, bool fix)> cache = new();

        public static (bool update, bool late, bool fix) Get(Type t) => cache.GetOrAdd(t, static type => (
            Overrides(type, nameof(Behaviour.Update)),
            Overrides(type, nameof(Behaviour.LateUpdate)),
            Overrides(type, nameof(Behaviour.FixedUpdate))));

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
