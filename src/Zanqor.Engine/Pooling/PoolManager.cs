namespace Zanqor.Engine;

/// <summary>
/// Object pools by name: <c>engine.Pools["BulletsOfPlayer"].Spawn(bulletPrefab, position, rotation)</c>.
/// A pool is made on first use in the loaded scene and dies with it (a scene reload destroys its
/// holder and every copy, and the name then refers to a fresh pool in the new scene) unless it was
/// made persistent. Once a pool holds enough copies, spawning and despawning allocate nothing.
/// Once a frame the manager makes the share of spread pre-loads and runs delayed despawns.
/// </summary>
public sealed class PoolManager
{
    private readonly Dictionary<string, Pool> pools = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, Pool> holders = new();
    private readonly Dictionary<GameObject, PooledObject> copies = new();
    private readonly List<PrefabPool> preloading = new();
    private readonly List<DelayedDespawn> delayed = new();
    private GameEngine? engine;

    private struct DelayedDespawn
    {
        public PooledObject Info;
        public int Life;
        public double At;
    }

    /// <summary>The pool of this name, made (in the loaded scene) on first use.</summary>
    public Pool this[string name] => GetOrCreate(name);

    /// <summary>The pool of this name; a new one is made persistent when asked, an existing one is moved there.</summary>
    public Pool GetOrCreate(string name, bool persistent = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A pool needs a name.", nameof(name));
        if (pools.TryGetValue(name, out var pool) && pool.IsAlive)
        {
            if (persistent) pool.DontDestroyOnLoad();
            return pool;
        }
        EnsureListening();
        pool = new Pool(this, name, persistent);
        pools[name] = pool;
        holders[pool.Holder.GameObject] = pool;
        return pool;
    }

    public bool TryGet(string name, out Pool pool)
    {
        if (name != null && pools.TryGetValue(name, out var p) && p.IsAlive) { pool = p; return true; }
        pool = null!;
        return false;
    }

    public bool Contains(string name) => TryGet(name, out _);

    /// <summary>How many pools exist.</summary>
    public int Count => pools.Count;

    /// <summary>Destroys a pool at once with its holder and every copy under it.</summary>
    public void Remove(string name)
    {
        if (!TryGet(name, out var pool)) return;
        GameObject.DestroyImmediate(pool.Holder.GameObject);
    }

    /// <summary>The pool that owns this copy, or null.</summary>
    public Pool? PoolOf(GameObject? obj) => obj != null && copies.TryGetValue(obj, out var info) ? info.prefabPool.pool : null;

    /// <summary>Returns a copy to whichever pool owns it; anything else is left alone (logged at debug level).</summary>
    public bool Despawn(GameObject? obj)
    {
        if (obj == null) return false;
        if (!copies.TryGetValue(obj, out var info))
        {
            Log.Debug($"{obj} belongs to no pool; left alone.");
            return false;
        }
        return info.prefabPool.Despawn(info);
    }

    /// <summary>Returns a copy to its pool after some seconds of game time.</summary>
    public void Despawn(GameObject? obj, float seconds)
    {
        if (obj == null) return;
        if (!copies.TryGetValue(obj, out var info) || !info.spawned)
        {
            Log.Debug($"{obj} is not out of a pool; no delayed return.");
            return;
        }
        QueueDespawn(info, seconds);
    }

    /// <summary>True while the object is a pooled copy that is handed out.</summary>
    public bool IsSpawned(GameObject? obj) => obj != null && copies.TryGetValue(obj, out var info) && info.spawned;

    /// <summary>Takes back every copy of every pool.</summary>
    public void DespawnAll()
    {
        foreach (var pool in pools.Values) if (pool.IsAlive) pool.DespawnAll();
    }

    internal PooledObject? InfoOf(GameObject obj) => copies.TryGetValue(obj, out var info) ? info : null;

    internal void Track(PooledObject info) => copies[info.gameObject] = info;

    internal void Untrack(PooledObject info)
    {
        info.spawned = false;
        if (copies.TryGetValue(info.gameObject, out var known) && known == info) copies.Remove(info.gameObject);
    }

    internal void NeedsPreload(PrefabPool pp)
    {
        if (!preloading.Contains(pp)) preloading.Add(pp);
    }

    internal void QueueDespawn(PooledObject info, float seconds)
    {
        if (!(seconds > 0f)) { info.prefabPool.Despawn(info); return; }
        delayed.Add(new DelayedDespawn { Info = info, Life = info.life, At = Time.GameTime + seconds });
    }

    internal void Update()
    {
        for (int i = preloading.Count - 1; i >= 0; i--)
        {
            bool more;
            try { more = preloading[i].PreloadStep(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Pre-loading {preloading[i]} failed");
                more = false;
            }
            if (!more) preloading.RemoveAt(i);
        }

        if (delayed.Count == 0) return;
        var now = Time.GameTime;
        int w = 0;
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (d.Info.life != d.Life || !d.Info.spawned) continue; // returned (and maybe handed out again) meanwhile
            if (now + 1e-9 < d.At) { delayed[w++] = d; continue; }
            try { d.Info.prefabPool.Despawn(d.Info); }
            catch (Exception e) { Log.Exception(e, $"Returning {d.Info.gameObject} to its pool failed"); }
        }
        // Entries queued by despawn callbacks during the loop were visited (and kept) by it too.
        if (w < delayed.Count) delayed.RemoveRange(w, delayed.Count - w);
    }

    private void EnsureListening()
    {
        var current = GameEngine.Current;
        if (engine == current) return;
        if (engine != null) engine.ObjectDestroyed -= OnObjectDestroyed;
        engine = current;
        engine.ObjectDestroyed += OnObjectDestroyed;
    }

    private void OnObjectDestroyed(GameObject go)
    {
        if (copies.Count > 0 && copies.TryGetValue(go, out var info))
        {
            copies.Remove(go);
            info.prefabPool.OnCopyDestroyed(info);
        }
        if (holders.Count > 0 && holders.TryGetValue(go, out var pool))
        {
            holders.Remove(go);
            pool.OnHolderGone();
            if (pools.TryGetValue(pool.Name, out var named) && named == pool) pools.Remove(pool.Name);
            for (int i = preloading.Count - 1; i >= 0; i--)
                if (preloading[i].pool == pool) preloading.RemoveAt(i);
        }
    }
}
