using Zanqor.Engine;

namespace Zanqor.Game.Weapons;

/// <summary>
/// Physics layers of the play field and which of them touch: the mount meets monsters and their
/// bullets, monsters meet the player's bullets; nothing else makes contacts among them.
/// </summary>
public static class PlayLayers
{
    public const int Mount = 8, Enemy = 9, BulletOfPlayer = 10, BulletOfEnemy = 11, Item = 12;

    private static readonly int[] all = { Mount, Enemy, BulletOfPlayer, BulletOfEnemy, Item };

    private static PhysicsWorld? configured;

    /// <summary>Sets the contact table once for the running engine's physics world.</summary>
    public static void EnsureConfigured()
    {
        var world = GameEngine.Current.Physics;
        if (ReferenceEquals(configured, world)) return;
        Configure(world);
    }

    /// <summary>Names the layers and sets the contact table of the running engine's physics world.</summary>
    public static void Configure(PhysicsWorld world)
    {
        if (LayerMask.NameToLayer("Mount") < 0) LayerMask.SetLayerName(Mount, "Mount");
        if (LayerMask.NameToLayer("Enemy") < 0) LayerMask.SetLayerName(Enemy, "Enemy");
        if (LayerMask.NameToLayer("BulletOfPlayer") < 0) LayerMask.SetLayerName(BulletOfPlayer, "BulletOfPlayer");
        if (LayerMask.NameToLayer("BulletOfEnemy") < 0) LayerMask.SetLayerName(BulletOfEnemy, "BulletOfEnemy");
        if (LayerMask.NameToLayer("Item") < 0) LayerMask.SetLayerName(Item, "Item");
        for (int i = 0; i < all.Length; i++)
            for (int j = 0; j < all.Length; j++)
                world.SetLayerCollision(all[i], all[j], false);
        world.SetLayerCollision(Mount, Enemy, true);
        world.SetLayerCollision(Mount, BulletOfEnemy, true);
        world.SetLayerCollision(Enemy, BulletOfPlayer, true);
        configured = world;
    }
}
