using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Content;

/// <summary>The screen canvas that the battle display, the home screen and the run's panels share.</summary>
public static class BattleCanvasBuilder
{
    /// <summary>Makes the canvas and returns its root, under which the panel builders put their elements.</summary>
    public static Transform Build()
    {
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingLayer = SceneLayers.Hud;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();
        // Matches the width on tall screens and the height otherwise.
        canvasObject.AddComponent<Util.ScreenFitting.CanvasIphoneXSupport>().canvasScaler = scaler;
        return canvasObject.Transform;
    }
}
