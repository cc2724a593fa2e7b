/*
 * Builds the shop, settings and credits popups and the drawer menu that leads to the settings.
 * Build runs the steps in order of need: the settings take the finished credits panel, and the
 * menu takes the finished settings. Panel gives the three popups their shell, and CloseButton adds
 * the way out. The shop and the menu are also registered with their controller classes, and
 * everything starts hidden.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The shop, the settings with their credits, and the slide-out menu behind the home screen's menu button.</summary>
public static class ShopPanelsBuilder
{
    /// <summary>
    /// The shop, credits and settings go under root, while the menu is attached to the home screen
    /// itself.
    /// </summary>
    public static void Build(PanelHomeController home, Transform root)
    {
        BuildShop(home, root);
        var credits = BuildCredits(root);
        var settings = BuildSettings(root, credits);
        BuildMenu(home, settings);
    }

    /// <summary>
    /// The shell has no way to close by itself, so each caller adds a CloseButton with the panel's
    /// Hide. The size comes from the caller because the shop grows with its packs.
    /// </summary>
    private static T Panel<T>(string name, Transform root, string title, Vector2 size, out Transform content) where T : PopupPanelBaseController, new()
    {
        var rt = FullScreen(name, root, new Color(0, 0, 0, 0.6f));
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        var box = Element("Content", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        Img(box, "ui_panel");
        // The title keeps 40 free on each side of the box: a 960 wide panel gets an 880 wide
        // title.
        Txt(Element("Title", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(size.X - 80, 110), new Vector2(0.5f, 1)), title, 72, TextAnchor.MiddleCenter).RaycastTarget = false;
        var panel = rt.GameObject.AddComponent<T>();
        panel.canvasGroup = group;
        panel.content = box.Transform;
        content = box.Transform;
        rt.GameObject.SetActive(false);
        return panel;
    }

    private static Button CloseButton(Transform box, Action onClick)
    {
        var close = Element("Close", box, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(120, 120), new Vector2(1, 1));
        var b = close.GameObject.AddComponent<Button>();
        b.TargetGraphic = Img(close, "ui_button_close");
        b.OnClick.AddListener(onClick);
        return b;
    }

    private static void BuildShop(PanelHomeController home, Transform root)
    {
        // With no game data or no pack list, the shop is built empty instead of failing.
        var packs = GameInformation.Instance?.shopIAPData.diamondPacks ?? new List<DiamondPack>();
        // Each pack takes 190 and the title and margins take 320, so four packs give 1080. Without
        // packs it still leaves room for one row, giving 510.
        float height = 320 + 190 * Math.Max(1, packs.Count);
        var shop = Panel<PanelShopController>("PanelShop", root, "Shop", new Vector2(960, height), out var content);
        shop.home = home;
        CloseButton(content, shop.Hide);
        for (int i = 0; i < packs.Count; i++)
        {
            // Rows hang from the top of the box: the first starts 190 down, the second 380. Each
            // is 170 tall, so 20 stays free between them. The step must match the 190 used for the
            // height.
            var row = Element("Pack" + i, content, new Vector2(0.5f, 1), new Vector2(0, -190 - 190 * i), new Vector2(860, 170), new Vector2(0.5f, 1));
            Img(row, "ui_slot").RaycastTarget = false;
            var item = row.GameObject.AddComponent<UIShopItem>();
            // Only the ID is copied from the pack. Amount, bonus and price start as empty texts,
            // which the item has to fill.
            item.packID = packs[i].packID;
            Img(Element("Icon", row.Transform, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(110, 110), new Vector2(0, 0.5f)), "diamond").RaycastTarget = false;
            item.valueText = Txt(Element("Value", row.Transform, new Vector2(0, 0.5f), new Vector2(150, 20), new Vector2(260, 90), new Vector2(0, 0.5f)), "", 64, TextAnchor.MiddleLeft);
            // The bonus has its own container so that it can be hidden without touching the amount
            // above it.
            var bonus = Element("Bonus", row.Transform, new Vector2(0, 0.5f), new Vector2(150, -45), new Vector2(260, 60), new Vector2(0, 0.5f));
            item.bonusContainer = bonus.GameObject;
            item.bonusText = Txt(Element("Text", bonus.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(260, 60), new Vector2(0, 0.5f)), "", 44, TextAnchor.MiddleLeft);
            var buy = Element("Buy", row.Transform, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(300, 130), new Vector2(1, 0.5f));
            var btn = buy.GameObject.AddComponent<Button>();
            btn.TargetGraphic = Img(buy, "ui_button_green");
            item.priceText = Txt(Element("Price", buy.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 110), new Vector2(0.5f, 0.5f)), "", 52, TextAnchor.MiddleCenter);
            item.priceText.RaycastTarget = false;
            // The button gets no listener here; the item receives it and is responsible for the
            // purchase click.
            item.Btn_Buy = btn;
            shop.items.Add(item);
        }
        // Registered after the loop, so whoever gets the shop this way finds its full list of
        // items.
        PanelShopController.Register(shop);
    }

    private static PanelCreditController BuildCredits(Transform root)
    {
        var credits = Panel<PanelCreditController>("PanelCredit", root, "Credits", new Vector2(900, 1000), out var content);
        CloseButton(content, credits.Hide);
        // The text is fixed, and its line breaks are part of the layout; it must fit the 800 by
        // 700 area at size 46.
        var text = Txt(Element("Text", content, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(800, 700), new Vector2(0.5f, 0.5f)),
            "Zanqor\n\nDesign, code and art\nthe Zanqor team\n\nSound\nmade by the game itself\n\nFont\nDejaVu Sans Bold\n\nThank you for playing!", 46, TextAnchor.MiddleCenter);
        text.WordWrap = true;
        text.RaycastTarget = false;
        return credits;
    }

    private static PanelConfigurationController BuildSettings(Transform root, PanelCreditController credits)
    {
        var settings = Panel<PanelConfigurationController>("PanelConfiguration", root, "Settings", new Vector2(900, 1000), out var content);
        settings.panelCredit = credits;
        CloseButton(content, settings.Hide);
        // Placed on the content box, which is inactive along with its panel until the settings are
        // opened.
        var area = content.GameObject.AddComponent<ConfigurationAreaController>();
        (area.sliderSFX, area.textSFX) = VolumeSlider(content, "Sound", 170);
        (area.sliderMusic, area.textMusic) = VolumeSlider(content, "Music", -10);
        var shakeRt = Element("Shake", content, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(700, 110), new Vector2(0.5f, 0.5f));
        Txt(Element("Label", shakeRt.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(500, 100), new Vector2(0, 0.5f)), "Screen shake", 56, TextAnchor.MiddleLeft).RaycastTarget = false;
        var box = Element("Box", shakeRt.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 100), new Vector2(1, 0.5f));
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = Img(box, "ui_slot");
        var check = Img(Element("Check", box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), new Vector2(0.5f, 0.5f)), "star");
        check.RaycastTarget = false;
        // The toggle shows the star while it is on and hides it while off. Its starting state is
        // not set here, so it has to come from the settings area.
        toggle.Graphic = check;
        area.toggleShakeCamera = toggle;
        ButtonWithLabel(content, "Credits", "ui_button_blue", new Vector2(0, -340), settings.OnCreditClicked);
        return settings;
    }

    /// <summary>
    /// Returns the slider and its number text as a pair, so that the settings area can keep the two
    /// in step. Neither gets a stored volume here.
    /// </summary>
    private static (Slider, Text) VolumeSlider(Transform parent, string label, float y)
    {
        var rt = Element(label, parent, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(760, 150), new Vector2(0.5f, 0.5f));
        Txt(Element("Label", rt.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(400, 70), new Vector2(0, 1)), label, 52, TextAnchor.MiddleLeft).RaycastTarget = false;
        var value = Txt(Element("Value", rt.Transform, new Vector2(1, 1), Vector2.Zero, new Vector2(160, 70), new Vector2(1, 1)), "", 52, TextAnchor.MiddleRight);
        value.RaycastTarget = false;
        var bar = Element("Bar", rt.Transform, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(740, 50), new Vector2(0.5f, 0));
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = Img(bar, "hud_bar_bg");
        var fill = RectTransform.Create("Fill", bar.Transform);
        // Fills the bar completely at first; as the slider's FillRect, it is then resized to match
        // the value.
        fill.StretchToParent();
        fill.GameObject.AddComponent<Image>().SetSprite("hud_bar_fill");
        slider.FillRect = fill;
        // Whole steps from 0 to 10 give eleven positions, so code that needs a volume fraction
        // must divide by 10: position 7 is 0.7.
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        return (slider, value);
    }

    private static void BuildMenu(PanelHomeController home, PanelConfigurationController settings)
    {
        var rt = RectTransform.Create("PanelHiddenConfigurationMenu", home.Transform);
        rt.StretchToParent();
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        var menu = rt.GameObject.AddComponent<PanelHiddenConfigurationMenu>();
        // Tapping beside the drawer folds it away.
        var shade = rt.GameObject.AddComponent<Image>();
        shade.SetSprite("ui_white");
        // The shade both dims the home screen and gives the folding button a surface to catch taps
        // across the full area.
        shade.Color = new Color(0, 0, 0, 0.3f);
        var fold = rt.GameObject.AddComponent<Button>();
        fold.Transition = SelectableTransition.None;
        fold.OnClick.AddListener(menu.Hide);
        // Anchored and pivoted at the top right, so its x position is that of its right edge,
        // measured from the right side of the screen.
        var drawer = Element("Drawer", rt.Transform, new Vector2(1, 1), new Vector2(-40, -330), new Vector2(440, 340), new Vector2(1, 1));
        Img(drawer, "ui_panel");
        // This button is kept by the menu, so it can be changed or hidden later; the settings
        // button below needs only its click handler.
        menu.buttonShowVireriduroPanel = SmallButton(drawer.Transform, "Vireriduro", -30, menu.OnButtonVireriduroClicked);
        SmallButton(drawer.Transform, "Settings", -180, menu.OnButtonConfigurationClicked);
        menu.group = group;
        menu.drawer = drawer;
        // The same as the drawer's x above, so change both together.
        menu.shownX = -40;
        // With the right edge at 480 and a width of 440, the left edge lies 40 beyond the screen,
        // so the folded drawer is fully out of sight. A wider drawer needs a larger value.
        menu.hiddenX = 480;
        menu.panelConfiguration = settings;
        // Registered once its fields are set and before it is deactivated, so the menu can be
        // found while hidden.
        PanelHiddenConfigurationMenu.Register(menu);
        rt.GameObject.SetActive(false);
    }

    /// <summary>
    /// The label also names the object. Positions count down from the drawer's top: with a height
    /// of 130, -30 and -180 leave 20 between the two buttons.
    /// </summary>
    private static Button SmallButton(Transform parent, string label, float y, Action onClick)
    {
        var rt = Element(label, parent, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(380, 130), new Vector2(0.5f, 1));
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = Img(rt, "ui_button_blue");
        b.OnClick.AddListener(onClick);
        Txt(Element("Label", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 120), new Vector2(0.5f, 0.5f)), label, 54, TextAnchor.MiddleCenter).RaycastTarget = false;
        return b;
    }
}
