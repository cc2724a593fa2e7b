/*
 * Assembles the home screen under one PanelHome object and connects its parts to a
 * PanelHomeController, which Build returns for further wiring. The controller is added before the
 * buttons because their listeners are its methods, and the upgrade panel is built once the other
 * fields are filled. LevelStrip and Counter make the repeated pieces. The finished screen is given
 * to the GamePlayManager and left inactive, while the badge manager sits beside it under the root
 * and so is not switched off with it.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>
/// The home screen: gold, diamonds and energy along the top, the idle-gold button and the menu button
/// under them, the level to play, "Drag to start" above the craft, and the upgrade panel with its tabs
/// along the bottom (built by <see cref="HomeUpgradePanelBuilder"/>).
/// </summary>
public static class HomeBuilder
{
    /// <summary>
    /// Reads the coin prefab from gm.itemManager, so the items must be built before this runs.
    /// </summary>
    public static PanelHomeController Build(GamePlayManager gm, Transform root)
    {
        var homeRt = RectTransform.Create("PanelHome", root);
        homeRt.StretchToParent();
        var homeGroup = homeRt.GameObject.AddComponent<CanvasGroup>();

        var hintRt = Element("Hint", homeRt.Transform, new Vector2(0.5f, 0), new Vector2(0, 820), new Vector2(900, 140), new Vector2(0.5f, 0));
        var homeText = Txt(hintRt, HomeHint.TextDragToStart, 72, TextAnchor.MiddleCenter);
        homeText.RaycastTarget = false;
        // A group of its own lets the controller fade the hint apart from the rest of the screen.
        // It does not block raycasts, so a drag that starts on the text still gets through.
        var hintGroup = hintRt.GameObject.AddComponent<CanvasGroup>();
        hintGroup.BlocksRaycasts = false;
        var strip = LevelStrip(homeRt.Transform, out var homeLevel);
        // Sits under the energy counter: both use x = 350, and the counter ends at 40 + 96 = 136
        // units from the top, 6 above this line.
        var countdownRt = Element("EnergyCountdown", homeRt.Transform, new Vector2(0.5f, 1), new Vector2(350, -142), new Vector2(300, 50), new Vector2(0.5f, 1));
        // The class name is needed: this class has its own Counter method, which hides the one
        // imported from UiFactory.
        var countdown = UiFactory.Counter(countdownRt, 34, 16);
        countdown.Alignment = TextAnchor.MiddleCenter;
        countdown.Color = new Color(0.75f, 0.9f, 1f, 1f);
        countdown.Clear();
        homeRt.GameObject.AddComponent<HomeHint>().Install(homeText, countdown);

        var home = homeRt.GameObject.AddComponent<PanelHomeController>();
        home.canvasGroup = homeGroup;
        home.txtSlideToPlay = hintGroup;
        home.txtLevel = homeLevel;
        home.levelScrollerController = strip;
        (home.imgGold, home.txtGold) = Counter(homeRt.Transform, "Gold", "coin", -350);
        (home.imgDiamond, home.txtDiamond) = Counter(homeRt.Transform, "Diamond", "diamond", 0);
        (home.imgStamina, home.txtStamina) = Counter(homeRt.Transform, "Energy", "energy", 350);

        // The idle-gold button fills as the next step of idle income accrues.
        var idleRt = Element("IdleCoin", homeRt.Transform, new Vector2(0, 1), new Vector2(40, -170), new Vector2(170, 170), new Vector2(0, 1));
        // The progress disc is created before the icon, and at 170 against the icon's 150 it
        // leaves a rim 10 units wide around it.
        var fill = Img(Element("Progress", idleRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170), new Vector2(0.5f, 0.5f)), "ui_round");
        fill.Color = new Color(1f, 0.8f, 0.2f, 0.55f);
        // Radial filling from the top makes FillAmount read like a clock hand; the controller gets
        // the image to set it.
        fill.MakeFilled(FillMethod.Radial360);
        fill.FillOrigin = FillOrigin.Top;
        fill.RaycastTarget = false;
        var idleImg = Img(Element("Icon", idleRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150), new Vector2(0.5f, 0.5f)), "ui_idle_coin");
        var idleButton = idleRt.GameObject.AddComponent<Button>();
        idleButton.TargetGraphic = idleImg;
        idleButton.OnClick.AddListener(home.OnIdleCoinClicked);
        // Centred 50 units below the button's bottom edge; with a height of 60 the number starts
        // 20 units under the button.
        var idleValue = UiFactory.Counter(Element("Value", idleRt.Transform, new Vector2(0.5f, 0), new Vector2(0, -50), new Vector2(260, 60), new Vector2(0.5f, 0.5f)), 44, 12);
        idleValue.Alignment = TextAnchor.MiddleCenter;
        idleValue.Color = new Color(1f, 0.86f, 0.35f, 1f);
        home.idleCoinContainer = idleRt.GameObject;
        home.imgIdleCoinProgress = fill;
        home.txtIdleCoinValue = idleValue;
        // Stays null when there is no item manager.
        home.coinFlyEffectPrefab = gm.itemManager?.itemCoinPrefab;

        var menuRt = Element("Menu", homeRt.Transform, new Vector2(1, 1), new Vector2(-40, -180), new Vector2(130, 130), new Vector2(1, 1));
        var menuImg = Img(menuRt, "ui_menu");
        var menu = menuRt.GameObject.AddComponent<Button>();
        menu.TargetGraphic = menuImg;
        menu.OnClick.AddListener(home.OnButtonHamburgerMenuClicked);
        menuRt.GameObject.AddComponent<Zanqor.Game.Audio.PlayUIButtonSound>();
        home.buttonConfiguration = menu;

        var notifierRt = Element("NewMount", homeRt.Transform, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(520, 70), new Vector2(0.5f, 0));
        var notifier = Txt(notifierRt, "New mount unlocked!", 44, TextAnchor.MiddleCenter);
        notifier.RaycastTarget = false;
        notifier.Color = new Color(1f, 0.85f, 0.3f, 1f);
        home.newMountUnlockedNotifier = notifierRt.GameObject;
        // Hidden until the controller's side finds a reason to show it.
        notifierRt.GameObject.SetActive(false);

        HomeUpgradePanelBuilder.Build(home, homeRt.Transform);
        // Given the canvas root, not homeRt, so that hiding the home screen does not deactivate
        // the badge manager.
        BuildBadges(root);

        gm.panelHome = homeRt.GameObject;
        homeRt.GameObject.SetActive(false);
        return home;
    }

    // The map-level strip: "Level N" over the orbs of the previous, current and next levels.
    internal static LevelScrollerController LevelStrip(Transform parent, out Text label)
    {
        var rt = Element("LevelStrip", parent, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(760, 300), new Vector2(0.5f, 1));
        var strip = rt.GameObject.AddComponent<LevelScrollerController>();
        label = Txt(Element("Level", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(600, 100), new Vector2(0.5f, 1)), "", 72, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        // The orbs are added to strip.orbs in this order: left, middle, right and the hidden one
        // at the right. All four start at the same point, so type is what tells them apart until
        // they are moved.
        foreach (var type in new[] { LevelScrollerOrbController.TypeOrb.Left, LevelScrollerOrbController.TypeOrb.Middle, LevelScrollerOrbController.TypeOrb.Right, LevelScrollerOrbController.TypeOrb.RightHidden })
        {
            var orbRt = Element("Orb" + type, rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(130, 130), new Vector2(0.5f, 0.5f));
            var orb = orbRt.GameObject.AddComponent<LevelScrollerOrbController>();
            orb.type = type;
            orb.rectTransform = orbRt;
            orb.canvasGroup = orbRt.GameObject.AddComponent<CanvasGroup>();
            Img(orbRt, "ui_round").RaycastTarget = false;
            orb.textStage = Txt(Element("Number", orbRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 90), new Vector2(0.5f, 0.5f)), "", 54, TextAnchor.MiddleCenter);
            orb.textStage.RaycastTarget = false;
            orb.crownImage = Img(Element("Crown", orbRt.Transform, new Vector2(0.5f, 1), new Vector2(0, 34), new Vector2(80, 56), new Vector2(0.5f, 1)), "ui_crown");
            orb.crownImage.RaycastTarget = false;
            strip.orbs.Add(orb);
            // Zero scale keeps the orb invisible, though active, until its scale is set.
            orbRt.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
        return strip;
    }

    // A counter of the top bar: its frame, its icon and its number.
    private static (Image icon, BufferText value) Counter(Transform parent, string name, string sprite, float x)
    {
        // The three counters stand 350 apart and are 320 wide, which leaves gaps of 30 and a
        // margin of 30 at both sides of the 1080 reference width. Inside, the icon covers 8 to 92
        // and the number 104 to 310.
        var rt = Element(name, parent, new Vector2(0.5f, 1), new Vector2(x, -40), new Vector2(320, 96), new Vector2(0.5f, 1));
        Img(rt, "hud_gold_frame").RaycastTarget = false;
        var icon = Img(Element("Icon", rt.Transform, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(84, 84), new Vector2(0, 0.5f)), sprite);
        icon.RaycastTarget = false;
        var value = UiFactory.Counter(Element("Value", rt.Transform, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(206, 80), new Vector2(0, 0.5f)), 48, 12);
        return (icon, value);
    }

    private static void BuildBadges(Transform root)
    {
        var go = new GameObject("NoticeBadgeManager", root);
        var badges = go.AddComponent<NoticeBadgeManager>();
        // With the badge's pivot at its centre and its anchor at the target's top-right corner,
        // this offset moves it 14 units inwards; half of its 52 is 26, so 12 units still stick
        // out.
        badges.defaultAnchoredPosition = new Vector3(-14f, -14f, 0f);
        // The prefab holds a function, not a finished object; each call of it builds a new badge
        // with its own controller.
        badges.badgePrefab = new Prefab("NoticeBadge", () =>
        {
            var rt = RectTransform.Create("NoticeBadge");
            rt.SetAnchorsAndPivot(new Vector2(1, 1), new Vector2(0.5f, 0.5f));
            rt.SizeDelta = new Vector2(52, 52);
            var img = rt.GameObject.AddComponent<Image>();
            img.SetSprite("ui_badge");
            // A badge overlaps the button it marks and must not take the button's presses.
            img.RaycastTarget = false;
            rt.GameObject.AddComponent<NoticeBadgeController>();
            return rt.GameObject;
        });
    }
}
