using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The loading overlay shown while the store starts or restores: it dims the game and takes every touch.</summary>
public static class LoadingOverlayBuilder
{
    public static LoadingCanvas Build(Transform root)
    {
        var rt = FullScreen("LoadingCanvas", root, new Color(0, 0, 0, 0.6f));
        Txt(Element("Text", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 140), new Vector2(0.5f, 0.5f)), "Connecting…", 72, TextAnchor.MiddleCenter).RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject.AddComponent<LoadingCanvas>();
    }
}
