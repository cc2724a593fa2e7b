using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.UI.Battle;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The battle display: the monsters' hit points, the gold and score counters, the level progress bar, the final-wave banner and the pause button.</summary>
public static class HudBuilder
{
    public static void Build(GamePlayManager gm, Transform root)
    {
        // The monsters' hit points first, so that every other part of the display draws over them.
        var hitPoints = RectTransform.Create("HitPoints", root);
        hitPoints.StretchToParent();
        hitPoints.GameObject.AddComponent<HitPointLabels>();

        // Gold counter, top left.
        var goldRt = Element("GoldCounter", root, new Vector2(0, 1), new Vector2(40, -40), new Vector2(420, 100), new Vector2(0, 1));
        Img(goldRt, "hud_gold_frame");
        var coinRt = Element("Coin", goldRt.Transform, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        var coinImg = Img(coinRt, "coin");
        var goldTextRt = Element("Gold", goldRt.Transform, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(290, 90), new Vector2(0, 0.5f));
        var goldText = Counter(goldTextRt, 54, 8);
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
        var fillRt = Element("Fill", barRt.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        fillRt.StretchToParent();
        var fill = Img(fillRt, "hud_bar_fill");
        fill.MakeFilled(FillMethod.Horizontal);
        fill.FillAmount = 0f;
        var bar = barRt.GameObject.AddComponent<FightBossProgressBarController>();
        bar.imgProgress = fill;
        gm.fightBossProgressBar = bar;
        barRt.GameObject.SetActive(false);

        BuildFinalWaveBanner(gm, root);

        // Pause button, top right.
        var pauseRt = Element("ButtonPause", root, new Vector2(1, 1), new Vector2(-40, -150), new Vector2(110, 110), new Vector2(1, 1));
        Img(pauseRt, "ui_round");
        Txt(Element("Label", pauseRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), new Vector2(0.5f, 0.5f)), "II", 56, TextAnchor.MiddleCenter).RaycastTarget = false;
        pauseRt.GameObject.AddComponent<Button>().OnClick.AddListener(gm.OpenPauseScreen);
        gm.btnPause = pauseRt.GameObject;
        pauseRt.GameObject.SetActive(false);
        PowerUpRowBuilder.Build(gm, root);
    }

    /// <summary>The final-wave banner, centre: its text, its pulsing background and the two columns of warning strips.</summary>
    private static void BuildFinalWaveBanner(GamePlayManager gm, Transform root)
    {
        var bannerRt = Element("FinalWave", root, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1000, 240), new Vector2(0.5f, 0.5f));
        var group = bannerRt.GameObject.AddComponent<CanvasGroup>();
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
        // The strips live in a box over the whole canvas, so the camera's height maps straight onto it;
        // five images of 3.53 units per side cover the tallest field. They fade with the banner.
        var strips = RectTransform.Create("FinalWaveStrips", root);
        strips.StretchToParent();
        var stripGroup = strips.GameObject.AddComponent<CanvasGroup>();
        stripGroup.Alpha = 0f;
        stripGroup.BlocksRaycasts = false;
        banner.stripArea = strips;
        banner.stripGroup = stripGroup;
        for (int side = 0; side < 2; side++)
        {
            var list = side == 0 ? banner.textWarningOnLeft : banner.textWarningOnRight;
            var ys = side == 0 ? banner.leftStripY : banner.rightStripY;
            for (int i = 0; i < 5; i++)
            {
                var mark = Element("Warning", strips.Transform, new Vector2(0.5f, 0.5f),
                    new Vector2(side == 0 ? -470 : 470, 0), new Vector2(70, 660), new Vector2(0.5f, 0.5f));
                Img(mark, "warning_strip").RaycastTarget = false;
                mark.GameObject.SetActive(false);
                list.Add(mark);
                ys.Add((i - 2) * FinalWaveWarningController.StripImageHeight);
            }
        }
        gm.finalWaveWarning = banner;
    }
}
