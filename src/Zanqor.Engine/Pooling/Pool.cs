using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// One named pool ("BulletsOfPlayer", "Monsters", …). It can hold copies of several templates; each
/// template has its own <see cref="PrefabPool"/>. Idle copies are inactive children of the pool's
/// holder object; a spawned copy without a parent of its own stays under the holder too, so the
/// holder going with its scene takes every copy with it.
/// </summary>
public sealed class Pool
{
    private readonly PoolManager manager;
    private readonly Dictionary<Prefab, PrefabPool> byPrefab = new();
    internal readonly List<PrefabPool> prefabPools = new();
    private GameObject? holder;

    internal Pool(PoolManager manager, string name, bool persistent)
    {
        this.manager = manager;
        Name = name;
        Persistent = persistent;
        holder = new GameObject(name + " Pool");
        if (persistent) GameObject.DontDestroyOnLoad(holder);
    }

    public string Name { get; }

    /// <summary>The pool lives on across scene loads (its holder is in the persistent scene).</summary>
    public bool Persistent { get; private set; }

    /// <summary>False once the pool's holder has been destroyed (its scene was unloaded) or the pool was removed.</summary>
    public bool IsAlive => holder != null && holder.IsAlive;

    /// <summary>The object idle copies are kept under.</summary>
    public Transform Holder => (holder ?? throw Dead()).Transform;

    /// <summary>The templates this pool knows, in the order they were added.</summary>
    public IReadOnlyList<PrefabPool> PrefabPools => prefabPools;

    /// <summary>Copies handed out and not yet returned, over all templates.</summary>
    public int SpawnedCount
    {
        get { int n = 0; for (int i = 0; i < prefabPools.Count; i++) n += prefabPools[i].SpawnedCount; return n; }
    }

    /// <summary>Moves the holder into the persistent scene so the pool survives scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (!IsAlive) throw Dead();
        if (Persistent) return;
        Persistent = true;
        GameObject.DontDestroyOnLoad(holder!);
    }

    /// <summary>Whether this pool knows the template.</summary>
    public bool ContainsPrefab(Prefab prefab) => prefab != null && byPrefab.ContainsKey(prefab);

    /// <summary>The per-template pool, registering the template on first use.</summary>
    public PrefabPool GetPrefabPool(Prefab prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        if (!IsAlive) throw Dead();
        if (!byPrefab.TryGetValue(prefab, out var pp))
        {
            pp = new PrefabPool(this, prefab);
            byPrefab.Add(prefab, pp);
            prefabPools.Add(pp);
        }
        return pp;
    }

    /// <summary>Registers a template; with <paramref name="preload"/> copies made now or spread over frames.</summary>
    public PrefabPool AddPrefab(Prefab prefab, int preload = 0, int spreadOverFrames = 0)
    {
        var pp = GetPrefabPool(prefab);
        if (preload > 0) pp.Preload(preload, spreadOverFrames);
        return pp;
    }

    /// <summary>Registers a template and makes inactive copies of it (all now, or spread over frames).</summary>
    public void Preload(Prefab prefab, int count, int spreadOverFrames = 0) => GetPrefabPool(prefab).Preload(count, spreadOverFrames);

    public GameObject Spawn(Prefab prefab) => Spawn(prefab, Vector3.Zero, Quaternion.Identity, null);

    public GameObject Spawn(Prefab prefab, Vector3 position) => Spawn(prefab, position, Quaternion.Identity, null);

    /// <summary>
    /// Hands out a copy of the template: an idle one when there is one, else a new one. The copy is put
    /// at the position and rotation (under <paramref name="parent"/>, else under the pool's holder),
    /// activated, and then every component of it gets <see cref="Component.OnSpawned"/>.
    /// </summary>
    public GameObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!IsAlive) throw Dead();
        return GetPrefabPool(prefab).Spawn(position, rotation, parent);
    }

    /// <summary>Spawns and returns the copy's component of type T (null when it has none).</summary>
    public T? Spawn<T>(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        Spawn(prefab, position, rotation, parent).GetComponent<T>();

    /// <summary>
    /// Takes a copy back: deactivates it, calls <see cref="Component.OnDespawned"/> on its components and
    /// moves it under the holder. A copy that is not out of this pool is left alone (logged at debug level).
    /// </summary>
    public bool Despawn(GameObject? obj)
    {
        if (obj == null) return false;
        var info = manager.InfoOf(obj);
        if (info == null || info.prefabPool.pool != this)
        {
            Log.Debug($"{obj} is not a copy of pool '{Name}'; left alone.");
            return false;
        }
        return info.prefabPool.Despawn(info);
    }

    /// <summary>Takes the copy back after some seconds of game time (unless it was taken back and handed out again meanwhile).</summary>
    public void Despawn(GameObject? obj, float seconds)
    {
        if (obj == null) return;
        var info = manager.InfoOf(obj);
        if (info == null || info.prefabPool.pool != this || !info.spawned)
        {
            Log.Debug($"{obj} is not out of pool '{Name}'; no delayed return.");
            return;
        }
        manager.QueueDespawn(info, seconds);
    }

    /// <summary>True while the object is a copy of this pool that is handed out.</summary>
    public bool IsSpawned(GameObject? obj)
    {
        if (obj == null) return false;
        var info = manager.InfoOf(obj);
        return info != null && info.spawned && info.prefabPool.pool == this;
    }

    /// <summary>Raised after <see cref="DespawnAll"/> has taken every copy back.</summary>
    public event Action<Pool>? Emptied;

    /// <summary>Takes back every copy handed out by this pool.</summary>
    public void DespawnAll()
    {
        for (int i = 0; i < prefabPools.Count; i++) prefabPools[i].DespawnAll();
        Emptied?.Invoke(this);
    }

    internal void OnHolderGone()
    {
        holder = null;
        for (int i = 0; i < prefabPools.Count; i++) prefabPools[i].Forget();
    }

    internal PoolManager Manager => manager;

    private InvalidOperationException Dead() =>
        new($"Pool '{Name}' was destroyed with its scene; fetch it again from the pool manager.");

    public override string ToString() => $"Pool '{Name}'";
}

/// <summary>The copies of one template inside a pool.</summary>
public sealed class PrefabPool
{
    internal readonly Pool pool;
    private readonly Stack<PooledObject> idle = new();
    private readonly List<PooledObject> spawned = new();
    private readonly List<Component> componentBuffer = new();
    internal int pendingPreload;
    internal int preloadPerFrame;

    internal PrefabPool(Pool pool, Prefab prefab)
    {
        this.pool = pool;
        Prefab = prefab;
    }

    public Prefab Prefab { get; }
    public Pool Pool => pool;

    /// <summary>How many copies the pool has been asked to keep made in advance.</summary>
    public int PreloadAmount { get; set; }

    public int SpawnedCount => spawned.Count;
    public int IdleCount => idle.Count;
    public int TotalCount => spawned.Count + idle.Count;

    /// <summary>Copies still to be made by a spread pre-load.</summary>
    public int PendingPreload => pendingPreload;

    /// <summary>
    /// Makes <paramref name="count"/> inactive copies: all now, or an even share each frame over
    /// <paramref name="spreadOverFrames"/> frames. Raises <see cref="PreloadAmount"/> by the count.
    /// Preloaded copies wake (Awake, OnEnable) when first spawned.
    /// </summary>
    public void Preload(int count, int spreadOverFrames = 0)
    {
        if (count <= 0) return;
        if (!pool.IsAlive) throw new InvalidOperationException($"Pool '{pool.Name}' was destroyed with its scene.");
        PreloadAmount += count;
        if (spreadOverFrames <= 1)
        {
            for (int i = 0; i < count; i++) CreateIdle();
            return;
        }
        pendingPreload += count;
        preloadPerFrame = Math.Max(preloadPerFrame, (count + spreadOverFrames - 1) / spreadOverFrames);
        pool.Manager.NeedsPreload(this);
    }

    /// <summary>Makes this frame's share of a spread pre-load; false when nothing is left.</summary>
    internal bool PreloadStep()
    {
        if (!pool.IsAlive) { pendingPreload = 0; return false; }
        int n = Math.Min(pendingPreload, Math.Max(1, preloadPerFrame));
        for (int i = 0; i < n; i++) CreateIdle();
        pendingPreload -= n;
        if (pendingPreload <= 0) { pendingPreload = 0; preloadPerFrame = 0; return false; }
        return true;
    }

    private void CreateIdle()
    {
        var engine = GameEngine.Current;
        // Built and switched off before anything in it wakes: it wakes when first handed out.
        var go = engine.BuildDeferred(() =>
        {
            var copy = Prefab.Instantiate(Vector3.Zero, Quaternion.Identity, pool.Holder);
            copy.SetActive(false);
            return copy;
        });
        var info = Register(go);
        idle.Push(info);
        // Room for every copy to be out at once, and for every copy to be back at once: a pool handing
        // out and taking back all it built ahead allocates nothing, even when it was built a few copies
        // at a time while others were out.
        if (spawned.Capacity < TotalCount) spawned.Capacity = Math.Max(TotalCount, spawned.Capacity * 2);
        idle.EnsureCapacity(TotalCount);
    }

    private PooledObject Register(GameObject go)
    {
        var info = new PooledObject(this, go, go.Transform.LocalScale);
        pool.Manager.Track(info);
        return info;
    }

    internal GameObject Spawn(Vector3 position, Quaternion rotation, Transform? parent)
    {
        PooledObject? info = null;
        while (idle.Count > 0)
        {
            var candidate = idle.Pop();
            if (candidate.gameObject.IsAlive) { info = candidate; break; }
        }

        var under = parent ?? pool.Holder;
        GameObject go;
        if (info == null)
        {
            go = Prefab.Instantiate(position, rotation, under);
            info = Register(go);
            if (!go.ActiveSelf) go.SetActive(true); // a template built switched off still comes out active
        }
        else
        {
            go = info.gameObject;
            var t = go.Transform;
            t.SetParent(under, false);
            t.LocalScale = info.localScale;
            t.Position = position;
            t.Rotation = rotation;
            go.SetActive(true);
        }

        info.spawned = true;
        info.life++;
        info.spawnedSlot = spawned.Count;
        spawned.Add(info);
        var engine = GameEngine.Current;
        if (engine.WakeDeferred) AnnounceAfterWake(engine, info);
        else Broadcast(go, spawnedCall: true);
        return go;
    }

    // Handed out while a scene or prefab is being built: the copy wakes with it, then hears of the spawn.
    // (A method of its own so the closure is only made on this rare path.)
    private void AnnounceAfterWake(GameEngine engine, PooledObject info)
    {
        int life = info.life;
        engine.RunAfterWake(() =>
        {
            if (info.spawned && info.life == life && info.gameObject.IsAlive) Broadcast(info.gameObject, spawnedCall: true);
        });
    }

    internal bool Despawn(PooledObject info)
    {
        var go = info.gameObject;
        if (!info.spawned)
        {
            Log.Debug($"{go} is already back in pool '{pool.Name}'.");
            return false;
        }
        if (!go.IsAlive) return false;
        info.spawned = false;
        RemoveSpawned(info);
        go.SetActive(false);
        Broadcast(go, spawnedCall: false);
        if (go.IsAlive && pool.IsAlive) go.Transform.SetParent(pool.Holder, false);
        idle.Push(info);
        return true;
    }

    /// <summary>Takes back every copy of this template that is out.</summary>
    public void DespawnAll()
    {
        for (int i = spawned.Count - 1; i >= 0; i--)
        {
            if (i >= spawned.Count) continue;
            Despawn(spawned[i]);
        }
    }

    private void RemoveSpawned(PooledObject info)
    {
        int slot = info.spawnedSlot;
        if (slot < 0 || slot >= spawned.Count || spawned[slot] != info) slot = spawned.IndexOf(info);
        if (slot < 0) return;
        int last = spawned.Count - 1;
        var moved = spawned[last];
        spawned[slot] = moved;
        moved.spawnedSlot = slot;
        spawned.RemoveAt(last);
        info.spawnedSlot = -1;
    }

    /// <summary>A copy was destroyed by someone: stop keeping it.</summary>
    internal void OnCopyDestroyed(PooledObject info)
    {
        if (info.spawned)
        {
            info.spawned = false;
            RemoveSpawned(info);
        }
        // Idle copies that died are skipped when popped.
    }

    /// <summary>The pool itself is gone: drop every copy's registration.</summary>
    internal void Forget()
    {
        for (int i = 0; i < spawned.Count; i++) pool.Manager.Untrack(spawned[i]);
        foreach (var info in idle) pool.Manager.Untrack(info);
        spawned.Clear();
        idle.Clear();
        pendingPreload = 0;
    }

    private void Broadcast(GameObject go, bool spawnedCall)
    {
        componentBuffer.Clear();
        Collect(go, componentBuffer);
        for (int i = 0; i < componentBuffer.Count; i++)
        {
            var c = componentBuffer[i];
            // A part that has not woken yet (its object was never active) has nothing to set up or undo.
            if (!c.IsAlive || !c.awoken) continue;
            try
            {
                if (spawnedCall) c.OnSpawned();
                else c.OnDespawned();
            }
            catch (Exception e) { Log.Exception(e, $"{c}.{(spawnedCall ? "OnSpawned" : "OnDespawned")} failed"); }
        }
        componentBuffer.Clear();
    }

    private static void Collect(GameObject go, List<Component> into)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) into.Add(comps[i]);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }

    public override string ToString() => $"{Prefab} in pool '{pool.Name}' ({SpawnedCount} out, {IdleCount} idle)";
}

/// <summary>The pool's record of one copy.</summary>
internal sealed class PooledObject
{
    internal readonly PrefabPool prefabPool;
    internal readonly GameObject gameObject;
    internal readonly Vector3 localScale;
    internal bool spawned;
    internal int life;
    internal int spawnedSlot = -1;

    internal PooledObject(PrefabPool prefabPool, GameObject gameObject, Vector3 localScale)
    {
        this.prefabPool = prefabPool;
        this.gameObject = gameObject;
        this.localScale = localScale;
    }
}
