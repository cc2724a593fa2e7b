using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

/// <summary>
/// The play field's pools by name (the names are <see cref="Data.Constant"/>'s), over the engine's pools: they live in the gameplay scene and die
/// with it, so every play cycle starts with fresh ones.
/// </summary>
public static class GamePools
{
    public static Pool Get(string name) => GameEngine.Current.Pools[name];

    /// <summary>Takes a copy of the template out of the pool (building one if none is free) and activates it.</summary>
    public static GameObject Spawn(string poolName, Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Get(poolName).Spawn(prefab, position, rotation, parent);

    /// <summary>
    /// Builds copies ahead of play so that the first spawns cost nothing, and wakes them. They are
    /// built at once, with the scene or the mount that asks for them (spread over the following frames
    /// they made garbage in frames of play), and woken at once too: a copy built ahead would otherwise
    /// wake, and make what its waking makes, on its first spawn in the middle of play.
    /// </summary>
    public static void Prewarm(string poolName, Prefab prefab, int count)
    {
        var pool = Build(poolName, prefab, count);
        WakeIdleCopies(pool, prefab);
    }

    // Builds the copies at once: a known template has its amount raised, a new one is added.
    private static Pool Build(string poolName, Prefab prefab, int count)
    {
        var pool = Get(poolName);
        if (pool.ContainsPrefab(prefab))
        {
            var pp = pool.GetPrefabPool(prefab);
            pp.PreloadAmount += count;
            pp.Preload(count);
        }
        else pool.AddPrefab(prefab, count, 0);
        return pool;
    }

    /// <summary>
    /// Builds <paramref name="count"/> more copies of the template and wakes just those (the copies
    /// already idle have woken before), so building a pool a few copies at a time costs each step only
    /// its own copies.
    /// </summary>
    public static void PrewarmMore(string poolName, Prefab prefab, int count)
    {
        if (count <= 0) return;
        var pool = Build(poolName, prefab, count);
        // The new copies are the last pushed on the idle stack, so the next spawns hand out exactly them.
        for (int i = 0; i < count; i++) waking.Add(pool.Spawn(prefab, WakingPlace));
        for (int i = 0; i < waking.Count; i++) pool.Despawn(waking[i]);
        waking.Clear();
    }

    private static readonly List<GameObject> waking = new();
    // Far below the play field: the copies are out for no frame at all.
    private static readonly Vector3 WakingPlace = new(0f, -100f, 0f);

    /// <summary>Spawns every idle copy of the template and puts it straight back, so that each has woken.</summary>
    public static void WakeIdleCopies(Pool pool, Prefab prefab)
    {
        if (!pool.ContainsPrefab(prefab)) return;
        int idle = pool.GetPrefabPool(prefab).IdleCount;
        for (int i = 0; i < idle; i++) waking.Add(pool.Spawn(prefab, WakingPlace));
        for (int i = 0; i < waking.Count; i++) pool.Despawn(waking[i]);
        waking.Clear();
    }

    /// <summary>
    /// The pool an entry of a pre-create list fills: bullets to the player's bullets, effects and
    /// explosions to theirs; monsters are not pre-created this way (null).
    /// </summary>
    public static string? PoolNameOf(PrefabNeedToCreateInPool.Type type) => type switch
    {
        PrefabNeedToCreateInPool.Type.Bullet => Data.Constant.poolNameBulletsOfPlayer,
        PrefabNeedToCreateInPool.Type.Effect => Data.Constant.poolNameEffect,
        PrefabNeedToCreateInPool.Type.Explosion => Data.Constant.poolNameExplosion,
        _ => null,
    };

    /// <summary>Pre-creates every entry of a list in its pool (<see cref="PoolNameOf"/>); empty or unknown entries are skipped.</summary>
    public static void Prewarm(IReadOnlyList<PrefabNeedToCreateInPool> entries)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e?.prefab == null || e.quantity <= 0) continue;
            var pool = PoolNameOf(e.myType);
            if (pool != null) Prewarm(pool, e.prefab, e.quantity);
        }
    }

    public static bool Contains(string poolName, Prefab prefab) => Get(poolName).ContainsPrefab(prefab);

    /// <summary>Returns a copy to whichever pool owns it; a second return is harmless.</summary>
    public static void Despawn(GameObject go) => GameEngine.Current.Pools.Despawn(go);

    public static bool IsSpawned(GameObject go) => GameEngine.Current.Pools.IsSpawned(go);

    /// <summary>Returns every spawned copy of the pool.</summary>
    public static void DespawnAll(string poolName) => Get(poolName).DespawnAll();

    public static int SpawnedCount(string poolName) => Get(poolName).SpawnedCount;
}
