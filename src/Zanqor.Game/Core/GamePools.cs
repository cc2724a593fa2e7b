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
/// The play field's pools by name, over the engine's pools: they live in the gameplay scene and die
/// with it, so every play cycle starts with fresh ones.
/// </summary>
public static class GamePools
{
    public static Pool Get(string name) => GameEngine.Current.Pools[name];

    /// <summary>Takes a copy of the template out of the pool (building one if none is free) and activates it.</summary>
    public static GameObject Spawn(string poolName, Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Get(poolName).Spawn(prefab, position, rotation, parent);

    /// <summary>Builds copies ahead of play so that the first spawns cost nothing (spread over as many frames).</summary>
    public static void Prewarm(string poolName, Prefab prefab, int count)
    {
        var pool = Get(poolName);
        if (pool.ContainsPrefab(prefab))
        {
            // Already known: raise its amount and build the copies at once.
            var pp = pool.GetPrefabPool(prefab);
            pp.PreloadAmount += count;
            pp.Preload(count);
        }
        else pool.AddPrefab(prefab, count, count > 1 ? count : 0);
    }

    public static bool Contains(string poolName, Prefab prefab) => Get(poolName).ContainsPrefab(prefab);

    /// <summary>Returns a copy to whichever pool owns it; a second return is harmless.</summary>
    public static void Despawn(GameObject go) => GameEngine.Current.Pools.Despawn(go);

    public static bool IsSpawned(GameObject go) => GameEngine.Current.Pools.IsSpawned(go);

    /// <summary>Returns every spawned copy of the pool.</summary>
    public static void DespawnAll(string poolName) => Get(poolName).DespawnAll();

    public static int SpawnedCount(string poolName) => Get(poolName).SpawnedCount;
}
