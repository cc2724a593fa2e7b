using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.Items;

namespace Zanqor.Game.Content;

/// <summary>The item manager with its coin and power-up templates, the item container, and the items built ahead of the first kills.</summary>
public static class ItemBuilder
{
    /// <summary>Copies of each power-up item built before play.</summary>
    public const int PowerUpWarmUp = 10;

    public static void Build(GamePlayManager gm)
    {
        gm.itemManager = new GameObject("ItemManager", gm.Transform).AddComponent<ItemManager>();
        var coin = ItemTemplates.Coin();
        // The coins are built by the item manager with the scene (all that ever fly at once).
        gm.itemManager.itemCoinPrefab = coin;

        var containerObject = gm.itemContainer != null ? gm.itemContainer.GameObject : new GameObject("ItemContainer", gm.Transform);
        containerObject.AddComponent<ItemContainerController>();
        PowerUpTemplates.FillDropLists(gm.itemManager);
        foreach (var e in gm.itemManager.powerUpDropWeights)
            gm.poolManager!.itemWarmUp.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Effect, e.prefab!, PowerUpWarmUp));
        foreach (var e in gm.itemManager.powerDownDropWeights)
            gm.poolManager!.itemWarmUp.Add(new PrefabNeedToCreateInPool(PrefabNeedToCreateInPool.Type.Effect, e.prefab!, PowerUpWarmUp));
    }
}
