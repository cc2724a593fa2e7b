using Zanqor.Game.Data;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

/// <summary>Fills the play-field pools before play.</summary>
public sealed class PoolManagerForGamePlay : Behaviour
{
    public readonly List<PrefabNeedToCreateInPool> listPrefabOfWeaponPowerUp = new();
    /// <summary>The pools the mount's and the monsters' bullets come from.</summary>
    public string playerBullet = Constant.poolNameBulletsOfPlayer, enemyBullet = Constant.poolNameBulletsOfEnemy;
    /// <summary>Monster templates and how many of each to build ahead of the first wave.</summary>
    public readonly List<PrefabNeedToCreateInPool> monsterWarmUp = new();
    /// <summary>Item templates (coins) to build ahead of the first kills.</summary>
    public readonly List<PrefabNeedToCreateInPool> itemWarmUp = new();

    // The bullet pools exist from the scene's start, before anything fires.
    protected override void Awake()
    {
        GamePools.Get(enemyBullet);
        GamePools.Get(playerBullet);
    }

    public void CreatePrefabInPoolFirst()
    {
        GamePools.Prewarm(listPrefabOfWeaponPowerUp);
        for (int i = 0; i < monsterWarmUp.Count; i++)
        {
            var e = monsterWarmUp[i];
            if (e.prefab != null && e.quantity > 0) GamePools.Prewarm(Constant.poolNameMonster, e.prefab, e.quantity);
        }
        for (int i = 0; i < itemWarmUp.Count; i++)
        {
            var e = itemWarmUp[i];
            if (e.prefab != null && e.quantity > 0) GamePools.Prewarm(Constant.poolNameItem, e.prefab, e.quantity);
        }
    }
}
