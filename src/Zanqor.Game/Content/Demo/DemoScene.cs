using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Util.ScreenFitting;
using Zanqor.Game.Core;

namespace Zanqor.Game.Content.Demo;

/// <summary>
/// The first playable scene: a craft steered by dragging shoots falling viruses. It keeps the engine's
/// layers honest (sprites, input, routines, triggers, pools, tweens, particles, interface) until the
/// full gameplay scene takes its place.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Draw order groups of the scene.</summary>
    public const int LayerBackground = 0, LayerStress = 5, LayerField = 10, LayerEffects = 20;

    /// <summary>Environment variable asking for extra sprites on screen (a drawing stress test).</summary>
    public const string StressVariable = "ZANQOR_STRESS_SPRITES";

    public static void Build(GameOptions options)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.03f, 0.02f, 0.09f, 1f);

        var background = new GameObject("Background");
        var bg = background.AddComponent<SpriteRenderer>();
        bg.SetSprite("background");
        bg.SortingLayer = LayerBackground;
        background.AddComponent<BackgroundFitter>();

        int stress = StressCount(Environment.GetEnvironmentVariable(StressVariable));
        if (stress > 0)
        {
            var swarm = new GameObject("Stress Swarm").AddComponent<StressSwarm>();
            swarm.Count = stress;
        }

        var field = new GameObject("Demo Field").AddComponent<DemoField>();
        field.Autoplay = options.Autoplay;
    }

    /// <summary>How many stress sprites the variable asks for: a whole number from 0 to 100 000; anything else is none.</summary>
    public static int StressCount(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return 0;
        if (!int.TryParse(value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 0)
        {
            Log.Warning($"{StressVariable}='{value}' is not a sprite count; no stress sprites.");
            return 0;
        }
        return Math.Min(n, 100_000);
    }
}
