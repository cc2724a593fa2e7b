using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Weapons;

/// <summary>Takes the play field's pooled bullets and items by pool name and gives them back.</summary>
public static class PoolRouter
{
    public const string BulletsOfPlayer = "BulletsOfPlayer";
    public const string BulletsOfEnemy = "BulletsOfEnemy";
    public const string Items = "Items";

    public static GameObject Spawn(string pool, Prefab prefab, Vector3 position, Quaternion rotation) =>
        GameEngine.Current.Pools[pool].Spawn(prefab, position, rotation);

    /// <summary>
    /// Returns an object to its pool. One that is already back is left alone; one that never came from
    /// a pool is destroyed, so nothing stays on the field.
    /// </summary>
    public static void Despawn(string pool, GameObject go)
    {
        var pools = GameEngine.Current.Pools;
        if (pools.IsSpawned(go)) { pools.Despawn(go); return; }
        if (pools.PoolOf(go) == null && go.IsAlive) GameObject.Destroy(go);
    }
}
