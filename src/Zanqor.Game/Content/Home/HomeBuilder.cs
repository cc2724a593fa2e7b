using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The home screen: the level and the energy at the top, the idle gold waiting, "Drag to start" above the craft.</summary>
public static class HomeBuilder
{
    public static void Build(GamePlayManager gm, Transform root)
    {
        var homeRt = RectTransform.Create("PanelHome", root);
        homeRt.StretchToParent();
        var hintRt = Element("Hint", homeRt.Transform, new Vector2(0.5f, 0), new Vector2(0, 820), new Vector2(900, 140), new Vector2(0.5f, 0));
        var homeText = Txt(hintRt, HomeHint.TextDragToStart, 72, TextAnchor.MiddleCenter);
        homeText.RaycastTarget = false;
        var levelRt = Element("Level", homeRt.Transform, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(900, 120), new Vector2(0.5f, 1));
        var homeLevel = Txt(levelRt, "", 88, TextAnchor.MiddleCenter);
        homeLevel.RaycastTarget = false;
        var energyRt = Element("Energy", homeRt.Transform, new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(1000, 90), new Vector2(0.5f, 1));
        var homeEnergy = Txt(energyRt, "", 50, TextAnchor.MiddleCenter);
        homeEnergy.RaycastTarget = false;
        var idleRt = Element("IdleGold", homeRt.Transform, new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(1000, 80), new Vector2(0.5f, 1));
        var homeIdle = Txt(idleRt, "", 44, TextAnchor.MiddleCenter);
        homeIdle.RaycastTarget = false;
        homeIdle.Color = new Color(1f, 0.85f, 0.35f, 1f);
        homeRt.GameObject.AddComponent<HomeHint>().Install(homeText, homeLevel, homeEnergy, homeIdle);
        gm.panelHome = homeRt.GameObject;
        homeRt.GameObject.SetActive(false);
    }
}
