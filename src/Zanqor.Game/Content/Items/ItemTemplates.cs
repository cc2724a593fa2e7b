using Zanqor.Engine;
using Zanqor.Game.Items;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>Object templates of the drops, for the gameplay scene to register in its pools.</summary>
public static class ItemTemplates
{
    private static Prefab? coin;

    /// <summary>A gold coin: its sprite and a <see cref="CoinController"/>, on the item layer.</summary>
    public static Prefab Coin() => coin ??= new Prefab("Coin", () =>
    {
        var go = new GameObject("Coin") { Layer = PlayLayers.Item };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("coin");
        sr.SortingLayer = SceneLayers.Items;
        go.AddComponent<CoinController>();
        return go;
    });
}
