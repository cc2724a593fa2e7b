using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Content;

/// <summary>The item manager with its coin template and the coins built ahead of the first kills.</summary>
public static class ItemBuilder
{
    public static void Build(GamePlayManager gm)
    {
        gm.itemManager = new GameObject("ItemManager", gm.Transform).AddComponent<Items.ItemManager>();
        var coin = ItemTemplates.Coin();
        gm.itemManager.itemCoinPrefab = coin;
        gm.poolManager!.itemWarmUp.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Effect, coin, 80));
    }
}
