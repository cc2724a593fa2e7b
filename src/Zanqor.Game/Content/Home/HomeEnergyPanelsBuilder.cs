/*
 * Builds the energy and gold popups of the home screen, ties their buttons to the controllers, and
 * hands the finished panels to the game manager. Build is the entry point: Panel makes the shared
 * popup shell, Exchange fills it for the two diamond exchanges, and Line, Clicky and Small supply
 * text and buttons. The popups are left inactive, so they stay hidden until their Show runs.
 * Subscriptions to application-wide signals are paired with cleanups on one hook object, which
 * runs them when it is destroyed with the scene.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Items;
using Zanqor.Game.UI.Frontend;
using Zanqor.Game.Weapons;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>
/// The panels around energy and gold: the idle reward, not enough energy, the two diamond exchanges
/// and the energy-cost notice. Tapping the gold or the energy counter opens its exchange; the diamond
/// counter opens the shop.
/// </summary>
public static class HomeEnergyPanelsBuilder
{
    /// <summary>
    /// Filled by the first EnergyIcon call and kept in a static field, so later builds reuse the
    /// same prefab.
    /// </summary>
    private static Prefab? energyIcon;

    /// <summary>The energy bolt that flies to the energy counter.</summary>
    public static Prefab EnergyIcon() => energyIcon ??= new Prefab("EnergyIcon", () =>
    {
        var go = new GameObject("EnergyIcon") { Layer = PlayLayers.Item };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("energy");
        // Five above the item layer, so the bolt draws over sprites sorted at that layer's base
        // value.
        sr.SortingLayer = SceneLayers.Items + 5;
        go.AddComponent<CoinController>();
        return go;
    });

    /// <summary>
    /// Call once per home scene: a second call would add another set of panels, another button on
    /// each counter frame and another RunPaid subscription.
    /// </summary>
    public static void Build(GamePlayManager gm, PanelHomeController home, Transform root)
    {
        // Falls back to the template coin when the item manager or its coin prefab is null, so the
        // gold exchange has a prefab to fly.
        var coin = gm.itemManager?.itemCoinPrefab ?? ItemTemplates.Coin();

        var idle = Panel<PanelIdleRewardController>("PanelIdleReward", root, "Idle gold", out var idleContent);
        idle.textCollect = Line(idleContent, "Collect", 0, 110, 72);
        var collect = Clicky(idleContent, "Collect", "ui_button_green", new Vector2(0, -20), idle.OnButtonCollectClicked);
        idle.textCollectX3 = Line(idleContent, "CollectX3", 0, -150, 56);
        idle.btnCollectX3 = Clicky(idleContent, "Collect x3", "ui_button_orange", new Vector2(0, -280), idle.OnButtonCollectX3Clicked);
        // Taps made while the x3 button is disabled arrive on a separate event and go to their own
        // handler, apart from the normal click.
        idle.btnCollectX3.ClickedWhileDisabled.AddListener(idle.OnButtonCollectX3ClickedOnDisabled);
        // The home screen receives only the Show method, so it can open the panel without knowing
        // its controller.
        home.showIdleReward = idle.Show;

        var energy = Panel<PanelNotEnoughEnergy>("PanelNotEnoughEnergy", root, "Not enough energy", out var energyContent);
        // The parts of the exchange row share y 110 and read left to right: diamond amount at x
        // -170, diamond icon at -80, energy amount at 90, energy icon at 200. Move them together.
        var d = Line(energyContent, "Cost", -170, 110, 60);
        Img(Element("DiamondIcon", energyContent, new Vector2(0.5f, 0.5f), new Vector2(-80, 110), new Vector2(80, 80), new Vector2(0.5f, 0.5f)), "diamond").RaycastTarget = false;
        Img(Element("EnergyIcon", energyContent, new Vector2(0.5f, 0.5f), new Vector2(200, 110), new Vector2(80, 80), new Vector2(0.5f, 0.5f)), "energy").RaycastTarget = false;
        energy.txtDiamond = d;
        energy.txtEnergyFromExchangeDiamond = Line(energyContent, "Energy", 90, 110, 60);
        energy.btnExchangeDiamond = Clicky(energyContent, "Refill", "ui_button_blue", new Vector2(0, -20), energy.OnExchangeClicked);
        energy.txtEnergyFromWatchAds = Line(energyContent, "VideoEnergy", -30, -150, 56);
        Img(Element("VideoEnergyIcon", energyContent, new Vector2(0.5f, 0.5f), new Vector2(50, -150), new Vector2(70, 70), new Vector2(0.5f, 0.5f)), "energy").RaycastTarget = false;
        energy.btnWatch = Clicky(energyContent, "Watch video", "ui_button_orange", new Vector2(0, -280), energy.OnWatchClicked);
        energy.flyEffectPrefab = EnergyIcon();
        // Called by hand while the panel is still inactive, so it can hear signals before its
        // first showing. StopListening below is its counterpart.
        energy.Listen();
        // The panel sleeps until first shown (and would never hear its own destruction): an always
        // active holder takes the scene's hooks off the application-wide signals when the scene goes.
        var hooks = new GameObject("HomeSignalHooks", root).AddComponent<UnhookOnDestroy>();
        hooks.onDestroy += energy.StopListening;

        var exchangeEnergy = Exchange<PanelExchangeEnergy>("PanelExchangeEnergy", root, "Diamonds to energy", "energy");
        exchangeEnergy.flyEffectPrefab = EnergyIcon();
        var exchangeGold = Exchange<PanelExchangeGold>("PanelExchangeGold", root, "Diamonds to gold", "coin");
        exchangeGold.flyEffectPrefab = coin;

        Clickable(home.imgGold, exchangeGold.Show);
        // Stamina in the code is the energy shown to the player, so this counter opens the
        // diamonds-to-energy exchange.
        Clickable(home.imgStamina, exchangeEnergy.Show);
        Clickable(home.imgDiamond, FrontendServices.OpenShop);

        gm.panelIdleReward = idle;
        gm.panelNotEnoughEnergy = energy;
        gm.panelExchangeEnergy = exchangeEnergy;
        gm.panelExchangeGold = exchangeGold;

        // The notice is not a popup: it has no dimmed background or close button, and hangs from
        // the top centre, 350 to the right and 150 down.
        var noticeRt = Element("StaminaNotice", root, new Vector2(0.5f, 1), new Vector2(350, -150), new Vector2(260, 80), new Vector2(0.5f, 1));
        var notice = noticeRt.GameObject.AddComponent<PanelStaminaNotificationController>();
        gm.panelStaminaNotification = notice;
        notice.textStamina = Txt(noticeRt, "", 56, TextAnchor.MiddleCenter);
        notice.textStamina.RaycastTarget = false;
        notice.textStamina.Color = new Color(1f, 0.5f, 0.45f, 1f);
        noticeRt.GameObject.SetActive(false);
        // Kept in a variable because the same delegate must be removed later; a second lambda with
        // the same body would not match the first.
        Action onPaid = () =>
        {
            // RunPaid is static and can outlast the scene, so a payment reported after the notice
            // is destroyed is ignored.
            if (!notice.IsAlive) return;
            // The amount is read when the run is paid, not when the panel is built: a
            // staminaSubtractAmount of 5 shows as "-5". The text is set before Show so that an old
            // amount does not appear.
            notice.SetData(string.Format(System.Globalization.CultureInfo.InvariantCulture, "-{0}", GameInformation.Current.staminaSubtractAmount));
            notice.Show();
        };
        RunData.RunPaid += onPaid;
        hooks.onDestroy += () => RunData.RunPaid -= onPaid;
    }

    /// <summary>Runs an action when its object is destroyed (a scene's hooks on the application-wide signals).</summary>
    private sealed class UnhookOnDestroy : Behaviour
    {
        /// <summary>
        /// Holds a chain of cleanups, run in the order they were added; null means nothing to do.
        /// An exception in one would stop those after it.
        /// </summary>
        public Action? onDestroy;
        protected override void OnDestroy() => onDestroy?.Invoke();
    }

    // The counter's frame takes the tap.
    private static void Clickable(Image? icon, Action onClick)
    {
        // A null icon or one without a parent leaves the counter without a tap action, and the
        // build goes on.
        var frame = icon?.Transform.Parent;
        if (frame == null) return;
        var img = frame.GameObject.GetComponent<Image>();
        // The frame may have been built to let touches through, so it is made a touch target here.
        // Without an Image the button is still added, with a null target graphic.
        if (img != null) img.RaycastTarget = true;
        var b = frame.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
    }

    /// <summary>
    /// Returns the controller on the dimmed full-screen root and gives the 900 by 900 box through
    /// content. Callers place their controls from the centre of that box, so y 110 is above the
    /// middle and -280 near the bottom.
    /// </summary>
    private static T Panel<T>(string name, Transform root, string title, out Transform content) where T : PopupPanelBaseController, new()
    {
        var rt = FullScreen(name, root, new Color(0, 0, 0, 0.6f));
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        var box = Element("Content", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 900), new Vector2(0.5f, 0.5f));
        Img(box, "ui_panel");
        Txt(Element("Title", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(820, 110), new Vector2(0.5f, 1)), title, 72, TextAnchor.MiddleCenter).RaycastTarget = false;
        var panel = rt.GameObject.AddComponent<T>();
        panel.canvasGroup = group;
        panel.content = box.Transform;
        content = box.Transform;
        // Tapping beside the box closes it, like the back key.
        var close = rt.GameObject.AddComponent<Button>();
        // This button spans the whole screen, so it shows no visual reaction to a press.
        close.Transition = SelectableTransition.None;
        close.OnClick.AddListener(() => ClosePanel(panel));
        rt.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Hide is reached through the concrete types, with PanelExchangeBase covering both exchanges.
    /// A popup of another type matches no case and stays open, so a new one made with Panel needs
    /// its own case here.
    /// </summary>
    private static void ClosePanel(PopupPanelBaseController panel)
    {
        switch (panel)
        {
            case PanelIdleRewardController p: p.Hide(); break;
            case PanelNotEnoughEnergy p: p.Hide(); break;
            case PanelExchangeBase p: p.Hide(); break;
        }
    }

    /// <summary>
    /// The name labels the object, not the text, which starts empty for the controller to fill.
    /// Touches pass through, because the 600 wide area can overlap nearby buttons.
    /// </summary>
    private static Text Line(Transform parent, string name, float x, float y, float size)
    {
        var t = Txt(Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(600, 100), new Vector2(0.5f, 0.5f)), "", size, TextAnchor.MiddleCenter);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Both exchanges share this layout and differ in their controller type, title and output icon.
    /// The caller must still set flyEffectPrefab.
    /// </summary>
    private static T Exchange<T>(string name, Transform root, string title, string outputIcon) where T : PanelExchangeBase, new()
    {
        var panel = Panel<T>(name, root, title, out var content);
        Img(Element("DiamondIcon", content, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(110, 110), new Vector2(0.5f, 0.5f)), "diamond").RaycastTarget = false;
        panel.textExchangeQuantity = Line(content, "Quantity", 0, 80, 80);
        panel.buttonDecreaseQuantity = Small(content, "-", new Vector2(-280, 80), panel.Decrease);
        panel.buttonIncreaseQuantity = Small(content, "+", new Vector2(280, 80), panel.Increase);
        // The repeater gets the same button and method as the click, so a tap and a hold change
        // the quantity through one path. If the handler changes, change it in both places.
        panel.decreaseRepeat = panel.buttonDecreaseQuantity.GameObject.AddComponent<HoldToRepeat>();
        panel.decreaseRepeat.Attach(panel.buttonDecreaseQuantity, panel.Decrease);
        panel.increaseRepeat = panel.buttonIncreaseQuantity.GameObject.AddComponent<HoldToRepeat>();
        panel.increaseRepeat.Attach(panel.buttonIncreaseQuantity, panel.Increase);
        Img(Element("OutputIcon", content, new Vector2(0.5f, 0.5f), new Vector2(-170, -70), new Vector2(90, 90), new Vector2(0.5f, 0.5f)), outputIcon).RaycastTarget = false;
        panel.textConversionOutput = Line(content, "Output", 60, -70, 72);
        panel.buttonExchange = Clicky(content, "Exchange", "ui_button_green", new Vector2(0, -260), panel.Exchange);
        // Sits on the exchange button itself and is kept by the panel, which can then set what a
        // tap on the disabled button tells the player.
        panel.exchangeDisabledInfo = panel.buttonExchange.GameObject.AddComponent<ShowPopUpIfButtonIsDisable>();
        panel.exchangeDisabledInfo.Attach(panel.buttonExchange);
        return panel;
    }

    // A labelled button that clicks when touched.
    private static Button Clicky(Transform parent, string label, string sprite, Vector2 at, Action onClick)
    {
        var b = UiFactory.ButtonWithLabel(parent, label, sprite, at, onClick);
        b.GameObject.AddComponent<Zanqor.Game.Audio.PlayUIButtonSound>();
        return b;
    }

    private static Button Small(Transform parent, string label, Vector2 at, Action onClick)
    {
        var b = Clicky(parent, label, "ui_button_blue", at, onClick);
        // Clicky takes no size, so the default one is replaced after the button exists.
        b.RectTransform.SizeDelta = new Vector2(150, 140);
        return b;
    }
}
