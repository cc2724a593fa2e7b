namespace Zanqor.Game.Content;

/// <summary>Draw order groups of the gameplay scene, from the back: higher groups draw on top.</summary>
public static class SceneLayers
{
    public const int Background = 0;
    /// <summary>The developers' drawing stress swarm, just in front of the background.</summary>
    public const int Stress = 5;
    public const int Monsters = 10;
    public const int Bullets = 15;
    public const int Mount = 20;
    public const int Items = 25;
    public const int Hud = 100;
}
