/*
 * Builds the whole battle interface as objects under one canvas and hands the finished controllers
 * and panels to the GamePlayManager, which shows them later. BuildHud works area by area: it
 * places rectangles with Element, adds graphics with Img, Txt and Counter, then wires the
 * controller's fields. Nearly all areas end inactive, while the final-wave banner stays active and
 * is hidden by a zero alpha. HomeHint is the one piece with behaviour here: once installed, it
 * polls RunData each frame and rewrites its text only when a value has changed or a shortage
 * notice is running.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Content;

// The battle display, the home hint, the pause panel and the end screen, on one canvas.
public static partial class GamePlayScene
{
    public const string TextDragToStart = "Drag to start";

    /// <summary>
    /// Positions and sizes below are in units of the 1080 by 1920 reference resolution, not in
    /// screen pixels. Each area is created, wired and assigned to gm before it is switched off, so
    /// gm holds a complete object when it first activates one.
    /// </summary>
    static partial void BuildHud(GamePlayManager gm)
    {
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingLayer = LayerHud;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // Halfway between fitting the width and fitting the height, so a window of another shape
        // changes the scale by a compromise of both.
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = canvasObject.Transform;

        // Gold counter, top left.
        var goldRt = Element("GoldCounter", root, new Vector2(0, 1), new Vector2(40, -40), new Vector2(420, 100), new Vector2(0, 1));
        Img(goldRt, "hud_gold_frame");
        var coinRt = Element("Coin", goldRt.Transform, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        var coinImg = Img(coinRt, "coin");
        var goldTextRt = Element("Gold", goldRt.Transform, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(290, 90), new Vector2(0, 0.5f));
        var goldText = Counter(goldTextRt, 54, 8);
        // Anchored to the frame's bottom-left with a top-left pivot, so the score hangs 6 units
        // under the gold frame. As a child of the frame it is shown and hidden together with the
        // gold.
        var scoreRt = Element("Score", goldRt.Transform, new Vector2(0, 0), new Vector2(24, -6), new Vector2(400, 60), new Vector2(0, 1));
        var scoreText = Counter(scoreRt, 40, 20);
        var collect = goldRt.GameObject.AddComponent<CollectInfoController>();
        collect.imgGold = coinImg;
        collect.txtGold = goldText;
        collect.txtScore = scoreText;
        gm.collectInfo = collect;
        goldRt.GameObject.SetActive(false);

        // Level progress bar, top centre.
        var barRt = Element("ProgressBar", root, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(720, 56), new Vector2(0.5f, 1));
        Img(barRt, "hud_bar_bg");
        // The zero size and position are only placeholders: StretchToParent on the next line makes
        // the fill cover the bar.
        var fillRt = Element("Fill", barRt.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        fillRt.StretchToParent();
        var fill = Img(fillRt, "hud_bar_fill");
        // The bar shows progress by uncovering the sprite through FillAmount, not by resizing the
        // rectangle, so it must be in filled mode; 0 starts it empty.
        fill.MakeFilled(FillMethod.Horizontal);
        fill.FillAmount = 0f;
        var bar = barRt.GameObject.AddComponent<FightBossProgressBarController>();
        bar.imgProgress = fill;
        gm.fightBossProgressBar = bar;
        barRt.GameObject.SetActive(false);

        // The final-wave banner, centre.
        var bannerRt = Element("FinalWave", root, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1000, 240), new Vector2(0.5f, 0.5f));
        var group = bannerRt.GameObject.AddComponent<CanvasGroup>();
        // The banner object is left active, so this alpha is what hides it at first. With
        // BlocksRaycasts off, the invisible 1000 by 240 area does not swallow the player's drags.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var bannerBg = Img(bannerRt, "banner");
        bannerBg.RaycastTarget = false;
        var bannerTextRt = Element("Text", bannerRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 200), new Vector2(0.5f, 0.5f));
        var bannerText = Txt(bannerTextRt, "", 80, TextAnchor.MiddleCenter);
        var banner = bannerRt.GameObject.AddComponent<FinalWaveWarningController>();
        banner.canvasGroup = group;
        banner.background = bannerBg;
        banner.txtWarning = bannerText;
        // Five marks for each side, stacked around the banner's middle: i from 0 to 4 gives
        // offsets of -2 to 2 strip heights. At x = 470 a mark 90 wide reaches 515, a little past
        // the banner's half width of 500.
        for (int side = 0; side < 2; side++)
        {
            var list = side == 0 ? banner.textWarningOnLeft : banner.textWarningOnRight;
            for (int i = 0; i < 5; i++)
            {
                var mark = Element("Warning", bannerRt.Transform, new Vector2(0.5f, 0.5f),
                    new Vector2(side == 0 ? -470 : 470, (i - 2) * FinalWaveWarningController.StripHeight), new Vector2(90, 90), new Vector2(0.5f, 0.5f));
                Img(mark, "star").RaycastTarget = false;
                mark.GameObject.SetActive(false);
                // Marks are added from the lowest to the highest, so the list index follows the
                // vertical order. They go in inactive, and whoever uses the lists has to switch
                // them on.
                list.Add(mark);
            }
        }
        gm.finalWaveWarning = banner;

        // Home hint: the level and the energy at the top, "drag to start" above the craft.
        var homeRt = RectTransform.Create("PanelHome", root);
        homeRt.StretchToParent();
        var hintRt = Element("Hint", homeRt.Transform, new Vector2(0.5f, 0), new Vector2(0, 820), new Vector2(900, 140), new Vector2(0.5f, 0));
        var homeText = Txt(hintRt, TextDragToStart, 72, TextAnchor.MiddleCenter);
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
        // Install hands over the texts before the panel is switched off below, so the next
        // activation runs OnEnable with all of them set and writes the level and idle gold.
        homeRt.GameObject.AddComponent<HomeHint>().Install(homeText, homeLevel, homeEnergy, homeIdle);
        gm.panelHome = homeRt.GameObject;
        homeRt.GameObject.SetActive(false);

        // Pause button and panel.
        var pauseRt = Element("ButtonPause", root, new Vector2(1, 1), new Vector2(-40, -150), new Vector2(110, 110), new Vector2(1, 1));
        Img(pauseRt, "ui_round");
        // The label covers the whole button, so its RaycastTarget is off to let the press reach
        // the button's own image.
        Txt(Element("Label", pauseRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), new Vector2(0.5f, 0.5f)), "II", 56, TextAnchor.MiddleCenter).RaycastTarget = false;
        pauseRt.GameObject.AddComponent<Button>().OnClick.AddListener(gm.OpenPauseScreen);
        gm.btnPause = pauseRt.GameObject;
        pauseRt.GameObject.SetActive(false);

        var pausePanel = FullScreen("PanelPause", root, new Color(0, 0, 0, 0.6f));
        var box = Element("Box", pausePanel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 640), new Vector2(0.5f, 0.5f));
        Img(box, "ui_panel");
        Txt(Element("Title", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(700, 120), new Vector2(0.5f, 1)), "Paused", 84, TextAnchor.MiddleCenter);
        ButtonWithLabel(box.Transform, "Resume", "ui_button_green", new Vector2(0, -20), gm.ClosePauseScreen);
        // Closes the pause screen first, so gm.Quit starts only after ClosePauseScreen has
        // returned.
        ButtonWithLabel(box.Transform, "Quit", "ui_button_red", new Vector2(0, -200), () => { gm.ClosePauseScreen(); gm.Quit(); });
        gm.panelPause = pausePanel.GameObject;
        pausePanel.GameObject.SetActive(false);

        // End screen.
        var over = FullScreen("PanelGameOver", root, new Color(0, 0, 0, 0.55f));
        // Two groups are nested here: this one covers the dimmed screen with everything on it, the
        // one on Result only the box. The controller receives both and can fade them separately;
        // the alphas multiply for the box.
        var overGroup = over.GameObject.AddComponent<CanvasGroup>();
        var result = Element("Result", over.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 900), new Vector2(0.5f, 0.5f));
        var resultGroup = result.GameObject.AddComponent<CanvasGroup>();
        Img(result, "ui_panel");
        var title = Txt(Element("Title", result.Transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 130), new Vector2(0.5f, 1)), "", 96, TextAnchor.MiddleCenter);
        var level = Txt(Element("Level", result.Transform, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 100), new Vector2(0.5f, 1)), "", 64, TextAnchor.MiddleCenter);
        var goldLine = Element("Gold", result.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 120), new Vector2(0.5f, 0.5f));
        Img(Element("Coin", goldLine.Transform, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(90, 90), new Vector2(0, 0.5f)), "coin");
        var goldValue = Txt(Element("Value", goldLine.Transform, new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(420, 110), new Vector2(0, 0.5f)), "0", 80, TextAnchor.MiddleLeft);
        // The controller is added before the buttons because the Collect button's listener is a
        // method of this instance.
        var panel = over.GameObject.AddComponent<PanelGameOverController>();
        panel.canvasGroup = overGroup;
        panel.panelResult = resultGroup;
        panel.txtTitle = title;
        panel.txtLevel = level;
        panel.txtGold = goldValue;
        panel.buttonCollect = ButtonWithLabel(result.Transform, "Collect", "ui_button_green", new Vector2(0, -150), panel.OnCollectRewardClicked);
        panel.buttonCollectX3 = ButtonWithLabel(result.Transform, "Collect x3", "ui_button_orange", new Vector2(0, -320), () => { });
        gm.panelGameOver = panel;
        over.GameObject.SetActive(false);
    }

    /// <summary>
    /// Places a fixed-size rectangle: anchor is a point of the parent from (0, 0) bottom left to
    /// (1, 1) top right, and position is the offset from there to the rectangle's own pivot. The
    /// pause button, with anchor and pivot (1, 1) and position (-40, -150), has its right edge 40
    /// units inside the parent and its top 150 units down.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SetAnchorsAndPivot(anchor, pivot);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Tints a plain sprite over the whole parent. The colour's alpha sets how much of the scene
    /// shows through: 0.6 for the pause panel, 0.55 for the end screen.
    /// </summary>
    private static RectTransform FullScreen(string name, Transform parent, Color dim)
    {
        var rt = RectTransform.Create(name, parent);
        rt.StretchToParent();
        var img = rt.GameObject.AddComponent<Image>();
        img.SetSprite("ui_white");
        img.Color = dim;
        return rt;
    }

    /// <summary>
    /// Leaves RaycastTarget as the component sets it, so a decorative image has to be switched off
    /// by the caller through the returned Image.
    /// </summary>
    private static Image Img(RectTransform rt, string sprite)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.SetSprite(sprite);
        return img;
    }

    /// <summary>
    /// Install comes before Set, since it gives the label its size, colour and capacity. The
    /// capacity has to cover the longest text the caller will show; the gold counter asks for 8,
    /// the score for 20.
    /// </summary>
    private static NumberLabel Counter(RectTransform rt, float size, int capacity)
    {
        var label = rt.GameObject.AddComponent<NumberLabel>();
        label.Install(size, TextAnchor.MiddleLeft, Color.White, capacity);
        label.Set("0");
        return label;
    }

    /// <summary>
    /// Wrapping is off, so the text stays on one line and the caller must choose a size that fits
    /// its rectangle.
    /// </summary>
    private static Text Txt(RectTransform rt, string value, float size, TextAnchor align)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.WordWrap = false;
        return t;
    }

    /// <summary>
    /// The label text also becomes the object's name, so changing the caption renames the object.
    /// Position is measured from the parent's centre, and each button is 520 by 140; Resume at y =
    /// -20 and Quit at y = -200 are thus 40 units apart.
    /// </summary>
    private static Button ButtonWithLabel(Transform parent, string label, string sprite, Vector2 position, Action onClick)
    {
        var rt = Element(label, parent, new Vector2(0.5f, 0.5f), position, new Vector2(520, 140), new Vector2(0.5f, 0.5f));
        var img = Img(rt, sprite);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        var t = Txt(Element("Label", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 130), new Vector2(0.5f, 0.5f)), label, 64, TextAnchor.MiddleCenter);
        // Without this the caption, which covers nearly the whole button, could take the press in
        // place of the image behind it.
        t.RaycastTarget = false;
        return b;
    }
}

/// <summary>The home screen's hint: the level to play and "drag to start", shown once the mount has landed.</summary>
public sealed class HomeHint : Behaviour
{
    public const string TextNotEnoughEnergy = "Not enough energy";

    public const string TextIdleGold = "Idle gold";
    /// <summary>Seconds of real time between two updates of the energy and the idle gold.</summary>
    public const float RecordRefreshSeconds = 1f;

    /// <summary>
    /// Null until Install has run, which is why the methods below check them. Only idleGold may
    /// stay null afterwards; its line is then skipped.
    /// </summary>
    private Text? hint, level, energy, idleGold;
    /// <summary>
    /// The value last written to the text. MinValue stands for nothing written yet and forces the
    /// next update to write.
    /// </summary>
    private int shownEnergy = int.MinValue;
    private long shownIdleGold = long.MinValue;
    /// <summary>
    /// Seconds the shortage notice has been showing; a negative value means there is no notice.
    /// </summary>
    private float shortTime = -1f;
    private float refreshTime;
    /// <summary>
    /// Created on the first enable and kept, so OnEnable and OnDisable add and remove the same
    /// delegate without allocating a new one each time.
    /// </summary>
    private Action? onShort;

    public void Install(Text hint, Text level, Text energy, Text? idleGold = null)
    {
        this.hint = hint;
        this.level = level;
        this.energy = energy;
        this.idleGold = idleGold;
    }

    /// <summary>
    /// The level is written only here, so a change of MapLevel appears the next time the panel is
    /// enabled. Resetting the two shown values makes the energy and idle gold be written again even
    /// if the numbers are the same as before.
    /// </summary>
    protected override void OnEnable()
    {
        if (level != null) level.Value = "Level " + RunData.MapLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        onShort ??= OnNotEnoughEnergy;
        RunData.NotEnoughEnergy += onShort;
        shownEnergy = int.MinValue;
        shownIdleGold = long.MinValue;
        RefreshRecord();
    }

    // Coming back from the background: energy and idle gold have gone on counting meanwhile.
    protected override void OnApplicationPause(bool paused)
    {
        // A hidden panel is left alone, since OnEnable refreshes it when it is shown again.
        if (!paused && GameObject.ActiveInHierarchy) RefreshRecord();
    }

    /// <summary>
    /// Shared by enabling, resuming and the timer in Update. Clearing refreshTime first means each
    /// of them restarts the one-second wait, and the record is refreshed before ShowIdleGold reads
    /// from it.
    /// </summary>
    private void RefreshRecord()
    {
        refreshTime = 0f;
        RunData.RefreshHomeRecord();
        ShowIdleGold();
    }

    /// <summary>The idle-gold line as shown (empty when there is none).</summary>
    public string IdleGoldText => idleGold?.Value ?? "";

    /// <summary>
    /// Formats the amount only when it differs from the one shown. Zero or less gives an empty
    /// line, not a caption with 0.
    /// </summary>
    private void ShowIdleGold()
    {
        if (idleGold == null) return;
        long coin = RunData.IdleGold;
        if (coin == shownIdleGold) return;
        shownIdleGold = coin;
        idleGold.Value = coin > 0 ? TextIdleGold + " " + Data.Constant.FormatNumber(coin) : "";
    }

    /// <summary>
    /// Pairs with the subscription in OnEnable; the static event would otherwise keep calling, and
    /// keep alive, a hint that is no longer shown. Removing a null delegate does nothing.
    /// </summary>
    protected override void OnDisable() => RunData.NotEnoughEnergy -= onShort;

    /// <summary>
    /// Only starts the timer; Update writes the notice. A further failed drag during the notice
    /// sets it back to 0 and so extends it.
    /// </summary>
    private void OnNotEnoughEnergy() => shortTime = 0f;

    /// <summary>
    /// The hint is invisible until zoomInFinished, then its alpha swings between 0.6 and 1 on real
    /// time, so a changed time scale does not affect it. The record refresh comes before the energy
    /// branches and so continues while the shortage notice is up.
    /// </summary>
    protected override void Update()
    {
        var gm = GamePlayManager.instance;
        if (hint == null || gm == null) return;
        // Blink gently while waiting for the first drag.
        hint.Alpha = gm.zoomInFinished ? 0.6f + 0.4f * Mathx.PingPong((float)Time.RealTime, 1f) : 0f;
        refreshTime += Time.UnscaledDeltaTime;
        if (refreshTime >= RecordRefreshSeconds) RefreshRecord();
        if (energy == null) return;
        if (shortTime >= 0f)
        {
            // A drag without the energy for a run: say so for a few seconds, with when the next point comes.
            shortTime += Time.UnscaledDeltaTime;
            // Recomputed each frame so that the countdown runs; a time already past is clamped to
            // zero and shows as 0:00.
            var wait = RunData.Record.staminaInfo.NextStaminaTime - Data.GameClock.Now;
            if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            // Whole minutes are taken from the total, so waits over an hour do not lose the hours:
            // 1 h 10 min 5 s is shown as 70:05.
            energy.Value = $"{TextNotEnoughEnergy}: {RunData.Energy}/{Data.GameInformation.Current.staminaSubtractAmount}, next in {(int)wait.TotalMinutes}:{wait.Seconds:00}";
            energy.Color = new Color(1f, 0.45f, 0.4f, 1f);
            // After three seconds the notice ends. Resetting shownEnergy makes the next frame
            // write the normal line and its white colour, even though the energy itself may not
            // have changed.
            if (shortTime > 3f) { shortTime = -1f; shownEnergy = int.MinValue; }
            return;
        }
        int e = RunData.Energy;
        // Skips building the same string every frame.
        if (e == shownEnergy) return;
        shownEnergy = e;
        energy.Color = Color.White;
        energy.Value = "Energy " + e.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + Data.GameInformation.Current.staminaLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
