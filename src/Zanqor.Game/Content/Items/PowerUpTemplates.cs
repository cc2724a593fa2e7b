using Zanqor.Engine;
using Zanqor.Game.Items;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>The power-up and power-down items, one template per type, and the run's drop lists.</summary>
public static class PowerUpTemplates
{
    private static readonly Dictionary<PowerUpType, Prefab> items = new();

    /// <summary>Side of an item's pick-up box, world units.</summary>
    public const float BoxSide = 0.56f;

    /// <summary>The icon of a type.</summary>
    public static string SpriteOf(PowerUpType type) => type switch
    {
        PowerUpType.FireRateUp => "powerup_firerate",
        PowerUpType.CoinBonus => "powerup_coinbonus",
        PowerUpType.CallSupport => "powerup_callsupport",
        PowerUpType.FirePowerUp => "powerup_firepower",
        PowerUpType.SlowMonster => "powerup_slowmonster",
        PowerUpType.Knockback => "powerup_knockback",
        PowerUpType.Biggun => "powerup_biggun",
        PowerUpType.MonsterRage => "powerdown_monsterrage",
        PowerUpType.MonsterExpand => "powerdown_monsterexpand",
        PowerUpType.PlayerSlow => "powerdown_playerslow",
        _ => "star",
    };

    /// <summary>An item of a type: its icon, its box, its drift and the <see cref="ItemController"/>.</summary>
    public static Prefab Item(PowerUpType type)
    {
        if (items.TryGetValue(type, out var existing)) return existing;
        var sprite = SpriteOf(type);
        var prefab = new Prefab("Item " + type, () =>
        {
            var go = new GameObject("Item " + type) { Layer = PlayLayers.Item };
            var sr = go.AddComponent<SpriteRenderer>();
            sr.SetSprite(sprite);
            sr.SortingLayer = SceneLayers.Items;
            var box = go.AddComponent<MyCollider2D>();
            box.rect = new Rect(0f, 0f, BoxSide, BoxSide);
            var phys = go.AddComponent<MyPhysic2DController>();
            phys.myCollider = box;
            var item = go.AddComponent<ItemController>();
            item.type = type;
            item.icon = sr;
            item.myPhysic2DController = phys;
            item.effectCollectedPrefab = EffectTemplates.Collect();
            return go;
        });
        items[type] = prefab;
        return prefab;
    }

    /// <summary>Fills the item manager's chances and drop lists from the drop table.</summary>
    public static void FillDropLists(ItemManager manager) => DropTable.Current.ApplyTo(manager);
}
