/*
 * Creates the tutorial objects under one root, links them to a StepByStepTutorialController and
 * returns it with everything hidden. That controller holds the touch mask and the focus overlay,
 * and a tap on the focused rectangle goes to the overlay's own controller. It is also published
 * through a static Instance, which each build replaces.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>
/// The home screen's tutorials: a mask that swallows every touch while one runs, and the focus
/// overlay (dimmed screen, the copied control, its touch area and the caption).
/// </summary>
public static class HomeTutorialBuilder
{
    public static StepByStepTutorialController Build(PanelHomeController home, Transform root)
    {
        var rt = RectTransform.Create("Tutorial", root);
        rt.StretchToParent();
        var tutorial = rt.GameObject.AddComponent<StepByStepTutorialController>();
        tutorial.homePanel = home;
        StepByStepTutorialController.Instance = tutorial;
        // Nearly transparent rather than fully so: the player sees no change while the mask still
        // has a graphic to catch touches.
        var block = FullScreen("BlockInteraction", rt.Transform, new Color(0, 0, 0, 0.001f));
        tutorial.blockInteractionMask = block.GameObject;

        // Created after the mask under the same parent, so it lies above it and its focused
        // rectangle can still be tapped.
        var overlayRt = FullScreen("Focus", rt.Transform, new Color(0.01f, 0f, 0.05f, 0.7f));
        var overlay = overlayRt.GameObject.AddComponent<ForcedTutorialController>();
        overlay.canvasGroup = overlayRt.GameObject.AddComponent<CanvasGroup>();
        var focus = Element("FocusedRect", overlayRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        var touch = Img(focus, "ui_white");
        touch.Color = new Color(1, 1, 1, 0.001f);
        var button = focus.GameObject.AddComponent<Button>();
        button.Transition = SelectableTransition.None;
        button.OnClick.AddListener(overlay.OnFocusedRectClicked);
        var ring = Element("Ring", focus.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Anchored to the corners of the focused rectangle, the ring follows its size and stands
        // 12 out on each side: a 200 wide focus gives a 224 wide ring.
        ring.AnchorMin = Vector2.Zero;
        ring.AnchorMax = Vector2.One;
        ring.SizeDelta = new Vector2(24, 24);
        Img(ring, "ui_frame_select").RaycastTarget = false;
        overlay.focusedRect = focus;

        var caption = Element("Caption", overlayRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 120), new Vector2(0.5f, 0.5f));
        Img(caption, "hud_gold_frame").RaycastTarget = false;
        overlay.txtDescription = Txt(Element("Text", caption.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 100), new Vector2(0.5f, 0.5f)), "", 52, TextAnchor.MiddleCenter);
        overlay.txtDescription.RaycastTarget = false;
        overlay.descriptionContainer = caption.GameObject;
        tutorial.forcedClickController = overlay;
        // The three objects are switched off separately, so activating the root alone shows
        // neither the mask nor the overlay.
        overlayRt.GameObject.SetActive(false);
        block.GameObject.SetActive(false);
        rt.GameObject.SetActive(false);
        return tutorial;
    }
}
