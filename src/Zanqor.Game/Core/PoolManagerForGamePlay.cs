using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

/// <summary>Fills the play-field pools before play.</summary>
public sealed class PoolManagerForGamePlay : Behaviour
{
    public readonly List<PrefabNeedToCreateInPool> listPrefabOfWeaponPowerUp = new();
    /// <summary>Monster templates and how many of each to build ahead of the first wave.</summary>
    public readonly List<PrefabNeedToCreateInPool> monsterWarmUp = new();
    /// <summary>Item templates (coins) to build ahead of the first kills.</summary>
    public readonly List<PrefabNeedToCreateInPool> itemWarmUp = new();

    public void CreatePrefabInPoolFirst()
    {
        for (int i = 0; i < listPrefabOfWeaponPowerUp.Count; i++)
        {
            var e = listPrefabOfWeaponPowerUp[i];
            if (e.prefab == null || e.quantity <= 0) continue;
            string? pool = e.myType switch
            {
                PrefabNeedToCreateInPool.Type.Explosion => PoolNames.Explosions,
                PrefabNeedToCreateInPool.Type.Effect => PoolNames.Effects,
                PrefabNeedToCreateInPool.Type.Bullet => PoolNames.BulletsOfPlayer,
                _ => null,
            };
            if (pool == null) continue;
            GamePools.Prewarm(pool, e.prefab, e.quantity);
        }
        for (int i = 0; i < monsterWarmUp.Count; i++)
        {
            var e = monsterWarmUp[i];
            if (e.prefab != null && e.quantity > 0) GamePools.Prewarm(PoolNames.Monsters, e.prefab, e.quantity);
        }
        for (int i = 0; i < itemWarmUp.Count; i++)
        {
            var e = itemWarmUp[i];
            if (e.prefab != null && e.quantity > 0) GamePools.Prewarm(PoolNames.Items, e.prefab, e.quantity);
        }
    }
}
