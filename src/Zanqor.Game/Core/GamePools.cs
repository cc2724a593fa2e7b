using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>The names of the play field's object pools.</summary>
public static class PoolNames
{
    public const string Monsters = "Monsters";
    public const string Bosses = "Bosses";
    public const string Items = "Items";
    public const string Effects = "Effects";
    public const string EffectsOfEnemy = "EffectsOfEnemy";
    public const string Explosions = "Explosions";
    public const string BulletsOfPlayer = "BulletsOfPlayer";
    public const string BulletsOfEnemy = "BulletsOfEnemy";
    public const string FloatingText = "FloatingText";
}

/// <summary>
/// The play field's pools by name: spawn an inactive copy of a template (or build one), return it,
/// empty a pool. One set per gameplay scene; a scene reload drops it with the scene's objects.
/// </summary>
public static class GamePools
{
    private sealed class Pool
    {
        public readonly Dictionary<Prefab, Stack<GameObject>> free = new();
        public readonly List<GameObject> spawned = new();
        public GameObject? holder;
    }

    private static readonly Dictionary<string, Pool> pools = new();
    private static readonly Dictionary<GameObject, (Pool pool, Prefab prefab)> owner = new();
    private static Scene? scene;

    private static Pool Get(string name)
    {
        var active = GameEngine.Current.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, active) || scene == null)
        {
            // A new scene: the old copies died with the old one.
            pools.Clear();
            owner.Clear();
            scene = active;
        }
        if (!pools.TryGetValue(name, out var p))
        {
            p = new Pool();
            pools[name] = p;
        }
        if (p.holder == null || !p.holder.IsAlive)
        {
            p.holder = new GameObject("Pool " + name);
            p.free.Clear();
            p.spawned.Clear();
        }
        return p;
    }

    /// <summary>Takes an inactive copy of the template out of the pool (building one if none is free) and activates it.</summary>
    public static GameObject Spawn(string poolName, Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var p = Get(poolName);
        GameObject? go = null;
        if (p.free.TryGetValue(prefab, out var stack))
        {
            while (stack.Count > 0)
            {
                var candidate = stack.Pop();
                if (candidate.IsAlive) { go = candidate; break; }
            }
        }
        if (go == null)
        {
            go = prefab.Instantiate(position, rotation, p.holder!.Transform);
            go.SetActive(false);
            owner[go] = (p, prefab);
        }
        go.Transform.SetParent(parent ?? p.holder!.Transform, true);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        p.spawned.Add(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>Builds copies ahead of play so that the first spawns cost nothing.</summary>
    public static void Prewarm(string poolName, Prefab prefab, int count)
    {
        var p = Get(poolName);
        if (!p.free.TryGetValue(prefab, out var stack)) p.free[prefab] = stack = new Stack<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var go = prefab.Instantiate(new Vector3(100, 100, 0), Quaternion.Identity, p.holder!.Transform);
            go.SetActive(false);
            owner[go] = (p, prefab);
            stack.Push(go);
        }
    }

    public static bool Contains(string poolName, Prefab prefab) => Get(poolName).free.ContainsKey(prefab);

    /// <summary>Returns a copy to its pool; a second return or a stranger is ignored.</summary>
    public static void Despawn(GameObject go)
    {
        if (!owner.TryGetValue(go, out var entry) || !go.IsAlive) return;
        var p = entry.pool;
        int i = p.spawned.IndexOf(go);
        if (i < 0) return;
        p.spawned[i] = p.spawned[^1];
        p.spawned.RemoveAt(p.spawned.Count - 1);
        go.SetActive(false);
        if (p.holder != null && p.holder.IsAlive) go.Transform.SetParent(p.holder.Transform, false);
        if (!p.free.TryGetValue(entry.prefab, out var stack)) p.free[entry.prefab] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    public static bool IsSpawned(GameObject go) => owner.TryGetValue(go, out var e) && e.pool.spawned.Contains(go);

    /// <summary>Returns every spawned copy of the pool.</summary>
    public static void DespawnAll(string poolName)
    {
        var p = Get(poolName);
        for (int i = p.spawned.Count - 1; i >= 0; i--)
        {
            if (i >= p.spawned.Count) continue;
            Despawn(p.spawned[i]);
        }
    }

    public static int SpawnedCount(string poolName) => Get(poolName).spawned.Count;
}
