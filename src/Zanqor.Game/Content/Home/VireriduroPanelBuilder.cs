/*
 * Builds the encyclopedia's two pages, both hidden, and connects them. Build picks one template
 * per monster kind, lays out a cell for each plus locked spares, and fills the panel controller's
 * fields and lists. It then has BuildInfo make the detail page under the same root, registers the
 * finished panel and hooks its Show to the hidden menu if one exists. Texts, progress and unlock
 * states are left blank here for the controllers to fill in.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.UI.Frontend;
using Zanqor.Game.Waves;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The encyclopedia: a grid of monster kinds (three a row) and the detail page drawn over it.</summary>
public static class VireriduroPanelBuilder
{
    /// <summary>
    /// The grid height and cell count follow this value, but the horizontal placement in Build is
    /// written for three columns: (col - 1) * 300 is centred only for columns 0 to 2. Changing it
    /// means changing that formula and the box width too.
    /// </summary>
    public const int Columns = 3;

    /// <summary>
    /// The kinds in the order the level's collection introduces them, each shown by the first template
    /// of its kind in the collection (the templates the waves spawn).
    /// </summary>
    public static List<MonsterTemplate> KindsInOrder(IEnumerable<MonsterTemplate> collection)
    {
        // Add returns false for a kind already seen, so the first template wins. The prefab test
        // runs before it, so a template without a prefab doesn't use up its kind and a later one
        // can still stand for it.
        var seen = new HashSet<EnemyController.TypeEnemy>();
        var list = new List<MonsterTemplate>();
        foreach (var t in collection)
            if (t?.prefab != null && seen.Add(t.type)) list.Add(t);
        return list;
    }

    public static PanelVireriduroController Build(Transform root, IEnumerable<MonsterTemplate> collection)
    {
        var kinds = KindsInOrder(collection);
        // Integer division rounds to full rows after adding one extra row's worth: 0 kinds give 3
        // cells, 5 give 6, and 6 give 9, a whole locked row.
        int cells = (kinds.Count + Columns) / Columns * Columns; // at least one locked cell for what is still to come
        int rows = cells / Columns;
        var panelRt = FullScreen("PanelVireriduro", root, new Color(0, 0, 0, 0.6f));
        var group = panelRt.GameObject.AddComponent<CanvasGroup>();
        // The height grows by 320 per row, the same step the cells use below. Two rows give 900:
        // the last cell ends 810 under the top edge, which leaves 90 at the bottom. Keep both
        // numbers equal when changing the row step.
        var box = Element("Content", panelRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 260 + rows * 320), new Vector2(0.5f, 0.5f));
        Img(box, "ui_panel");
        Txt(Element("Title", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 110), new Vector2(0.5f, 1)), "Vireriduro", 72, TextAnchor.MiddleCenter).RaycastTarget = false;
        var panel = panelRt.GameObject.AddComponent<PanelVireriduroController>();
        panel.canvasGroup = group;
        panel.content = box.Transform;
        Close(box.Transform, panel.Hide);
        // Same order as the cells added below, so monsters[i] belongs to cell i. The cell list is
        // longer than this one, and the cells past its end have no monster.
        foreach (var k in kinds) panel.monsters.Add(k);
        for (int i = 0; i < cells; i++)
        {
            int col = i % Columns, row = i / Columns;
            // Columns 0, 1 and 2 land at x -300, 0 and 300, and rows start at y -190, -510 and so
            // on. Cells of 280 by 300 on these steps leave a gap of 20 both ways.
            var cellRt = Element("Cell" + i, box.Transform, new Vector2(0.5f, 1), new Vector2((col - 1) * 300, -190 - row * 320), new Vector2(280, 300), new Vector2(0.5f, 1));
            var bg = Img(cellRt, "ui_slot");
            var cell = cellRt.GameObject.AddComponent<PanelVireriduroCellController>();
            var button = cellRt.GameObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            button.OnClick.AddListener(cell.OnClicked);
            var unlocked = Element("Unlocked", cellRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 300), new Vector2(0.5f, 0.5f));
            var picture = Element("Picture", unlocked.Transform, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(150, 150), new Vector2(0.5f, 1));
            // The graphics over the cell are not raycast targets, so a press on the picture, name
            // or bar is left to the background, which is the button's target graphic.
            Img(picture, "ui_round").RaycastTarget = false;
            cell.holder = Holder(picture.Transform, 150);
            cell.textName = Txt(Element("Name", unlocked.Transform, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(270, 60), new Vector2(0.5f, 0)), "", 40, TextAnchor.MiddleCenter);
            cell.textName.RaycastTarget = false;
            var barBg = Img(Element("Bar", unlocked.Transform, new Vector2(0.5f, 0), new Vector2(0, 25), new Vector2(240, 30), new Vector2(0.5f, 0)), "hud_bar_bg");
            barBg.RaycastTarget = false;
            var fill = Img(Element("Fill", barBg.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 30), new Vector2(0.5f, 0.5f)), "hud_bar_fill");
            // Progress is shown by how much of the image is filled, not by resizing it, which is
            // why the fill has the same size as the bar behind it.
            fill.MakeFilled(FillMethod.Horizontal);
            fill.RaycastTarget = false;
            cell.progressBar = fill;
            cell.imageDiamond = Img(Element("Diamond", unlocked.Transform, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(70, 70), new Vector2(1, 1)), "diamond");
            cell.imageDiamond.RaycastTarget = false;
            cell.unlockedContainer = unlocked.GameObject;
            var locked = Element("Locked", cellRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140), new Vector2(0.5f, 0.5f));
            Img(locked, "ui_lock").RaycastTarget = false;
            cell.notUnlockedContainer = locked.GameObject;
            // Only the unlocked half is switched off; the lock stays active, so a cell shows as
            // locked until its controller decides otherwise.
            unlocked.GameObject.SetActive(false);
            panel.vireriduroCellControllers.Add(cell);
        }
        panel.panelVireriduroInfoController = BuildInfo(root);
        panelRt.GameObject.SetActive(false);
        // Registered only now that the cells, the monster list and the detail page are in place,
        // so whoever gets the panel this way finds it complete.
        PanelVireriduroController.Register(panel);
        var menu = PanelHiddenConfigurationMenu.Current;
        // The link is made only if the menu already exists, so the menu has to be built before
        // this panel for its entry to open it.
        if (menu != null) menu.openVireriduro = panel.Show;
        // Any non-empty value adds the switch, even "0"; the value itself is not looked at here.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZANQOR_HOME_PANEL")))
            new GameObject("DeveloperPanelSwitch", root).AddComponent<DeveloperPanelSwitch>();
        return panel;
    }

    /// <summary>
    /// Makes the detail page with empty texts and returns its controller, page hidden. Every part
    /// that changes with the chosen monster is stored in a controller field, so a new changing part
    /// needs a field there as well.
    /// </summary>
    private static PanelVireriduroInfoController BuildInfo(Transform root)
    {
        var rt = FullScreen("PanelVireriduroInfo", root, new Color(0, 0, 0, 0.5f));
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        var box = Element("Content", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1150), new Vector2(0.5f, 0.5f));
        Img(box, "ui_panel");
        var info = rt.GameObject.AddComponent<PanelVireriduroInfoController>();
        info.canvasGroup = group;
        info.content = box.Transform;
        Close(box.Transform, info.Hide);
        info.txtName = Txt(Element("Name", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(700, 110), new Vector2(0.5f, 1)), "", 72, TextAnchor.MiddleCenter);
        var picture = Element("Picture", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(260, 260), new Vector2(0.5f, 1));
        Img(picture, "ui_round").RaycastTarget = false;
        info.holder = Holder(picture.Transform, 260);
        info.textInfo = Txt(Element("Info", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(800, 200), new Vector2(0.5f, 1)), "", 44, TextAnchor.MiddleCenter);
        info.textInfo.WordWrap = true;
        info.textInfo.RaycastTarget = false;
        var barBg = Img(Element("Bar", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -700), new Vector2(700, 50), new Vector2(0.5f, 1)), "hud_bar_bg");
        barBg.RaycastTarget = false;
        var fill = Img(Element("Fill", barBg.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 50), new Vector2(0.5f, 0.5f)), "hud_bar_fill");
        fill.MakeFilled(FillMethod.Horizontal);
        fill.RaycastTarget = false;
        info.progressBar = fill;
        // A child of the bar's background added after the fill, so that the text lies over the
        // coloured part instead of under it.
        info.textProgress = Txt(Element("Progress", barBg.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 50), new Vector2(0.5f, 0.5f)), "", 40, TextAnchor.MiddleCenter);
        info.textProgress.RaycastTarget = false;
        info.imageDiamond = Img(Element("Diamond", box.Transform, new Vector2(0.5f, 1), new Vector2(-60, -790), new Vector2(90, 90), new Vector2(0.5f, 1)), "diamond");
        info.imageDiamond.RaycastTarget = false;
        info.textDiamond = Txt(Element("Reward", box.Transform, new Vector2(0.5f, 1), new Vector2(60, -790), new Vector2(200, 90), new Vector2(0.5f, 1)), "", 60, TextAnchor.MiddleLeft);
        info.textDiamond.RaycastTarget = false;
        info.buttonCollect = ButtonWithLabel(box.Transform, "Collect", "ui_button_green", new Vector2(0, -450), info.OnCollectButtonClicked);
        // Presses on the disabled button arrive through a separate event, so the controller can
        // answer them without running the collect handler.
        info.buttonCollect.ClickedWhileDisabled.AddListener(info.OnCollectButtonClickedWhenDisabled);
        var ads = Element("Video", info.buttonCollect.Transform, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(90, 90), new Vector2(1, 0.5f));
        Txt(ads, "▶", 64, TextAnchor.MiddleCenter).RaycastTarget = false;
        info.imageAds = ads.GameObject;
        rt.GameObject.SetActive(false);
        return info;
    }

    /// <summary>The square where a monster copy stands, centred on its round backdrop.</summary>
    private static RectTransform Holder(Transform picture, float size) =>
        Element("Holder", picture, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Each page passes its own Hide, so both share one close button, set 20 units in from the
    /// box's top right corner.
    /// </summary>
    private static void Close(Transform box, Action onClick)
    {
        var close = Element("Close", box, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(120, 120), new Vector2(1, 1));
        var b = close.GameObject.AddComponent<Button>();
        b.TargetGraphic = Img(close, "ui_button_close");
        b.OnClick.AddListener(onClick);
    }
}
