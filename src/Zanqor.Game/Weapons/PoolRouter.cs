using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Weapons;

/// <summary>Something a pool hands out and takes back; told both ways.</summary>
public interface IPoolLifecycle
{
    void OnTakenFromPool();
    void OnReturnedToPool();
}

/// <summary>
/// Takes pooled objects of the play field by pool name and gives them back. The gameplay scene may
/// route this to its own pools; otherwise a free list per template is kept here.
/// </summary>
public static class PoolRouter
{
    public const string BulletsOfPlayer = "BulletsOfPlayer";
    public const string BulletsOfEnemy = "BulletsOfEnemy";
    public const string Items = "Items";

    /// <summary>When set, every spawn goes here instead of the built-in free lists.</summary>
    public static Func<string, Prefab, Vector3, Quaternion, GameObject>? SpawnHook;
    /// <summary>When set, every return goes here; answer false when the object is not from a pool.</summary>
    public static Func<string, GameObject, bool>? DespawnHook;

    private static readonly Dictionary<Prefab, Stack<GameObject>> free = new();
    private static readonly Dictionary<GameObject, Prefab> origin = new();
    private static readonly List<IPoolLifecycle> scratch = new(8);
    private static GameEngine? owner;

    /// <summary>Number of objects out of the built-in lists (for checks and tests).</summary>
    public static int SpawnedCount { get; private set; }

    public static GameObject Spawn(string pool, Prefab prefab, Vector3 position, Quaternion rotation)
    {
        if (SpawnHook != null) return SpawnHook(pool, prefab, position, rotation);
        EnsureOwner();
        GameObject? go = null;
        if (free.TryGetValue(prefab, out var stack))
        {
            while (stack.Count > 0)
            {
                var candidate = stack.Pop();
                if (candidate.IsAlive) { go = candidate; break; }
                origin.Remove(candidate);
            }
        }
        if (go == null)
        {
            go = prefab.Instantiate(position, rotation);
            origin[go] = prefab;
        }
        else
        {
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            go.SetActive(true);
        }
        SpawnedCount++;
        Tell(go, taken: true);
        return go;
    }

    /// <summary>Returns an object to its pool; an object that is already back is left alone.</summary>
    public static void Despawn(string pool, GameObject go)
    {
        if (DespawnHook != null && DespawnHook(pool, go)) return;
        if (!go.IsAlive || !go.ActiveSelf) return;
        Tell(go, taken: false);
        go.SetActive(false);
        if (origin.TryGetValue(go, out var prefab))
        {
            if (!free.TryGetValue(prefab, out var stack)) free[prefab] = stack = new Stack<GameObject>(64);
            stack.Push(go);
            SpawnedCount--;
        }
        else GameObject.Destroy(go);
    }

    /// <summary>Forgets every pooled object (the scene that owned them is gone).</summary>
    public static void Clear()
    {
        free.Clear();
        origin.Clear();
        SpawnedCount = 0;
    }

    private static void EnsureOwner()
    {
        var current = GameEngine.Current;
        if (!ReferenceEquals(owner, current)) { Clear(); owner = current; }
    }

    private static void Tell(GameObject go, bool taken)
    {
        scratch.Clear();
        go.GetComponentsInChildren(scratch, includeInactive: true);
        for (int i = 0; i < scratch.Count; i++)
        {
            if (taken) scratch[i].OnTakenFromPool();
            else scratch[i].OnReturnedToPool();
        }
        scratch.Clear();
    }
}
