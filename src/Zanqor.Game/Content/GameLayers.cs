using Zanqor.Engine;

namespace Zanqor.Game.Content;

/// <summary>The play field's collision layers.</summary>
public static class GameLayers
{
    public const int Enemy = 8;

    /// <summary>Names the layers and switches off the pairs that never matter (monsters among themselves).</summary>
    public static void Install(PhysicsWorld physics)
    {
        LayerMask.SetLayerName(Enemy, "Enemy");
        physics.SetLayerCollision(Enemy, Enemy, false);
    }
}
