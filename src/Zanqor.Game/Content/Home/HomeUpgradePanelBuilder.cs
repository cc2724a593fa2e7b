/*
 * Builds the upgrade panel and its tabs, and stores the parts in the home controller and the
 * upgrade controller. Build creates the panel first and the tabs after it, while Tab, BuildRow and
 * BuildCell each make one repeated piece. The panel starts inactive but the tabs do not, since
 * they are its siblings, and their changes go to the home controller. Mount cells are not made
 * here: the list controller receives BuildCell as its cell factory.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>
/// The upgrade panel of the home screen: the dimmed mask, the frame with the mount list and the two
/// upgrade rows, and the three tabs (main ship, side gun, gold) along the bottom, drawn over the mask.
/// </summary>
public static class HomeUpgradePanelBuilder
{
    /// <summary>
    /// Cells repeat every 186, size plus spacing. The 950 wide list holds five of them (914); a
    /// sixth would run past its edge.
    /// </summary>
    public const float CellSize = 170f, CellSpacing = 16f;

    public static void Build(PanelHomeController home, Transform parent)
    {
        var panelRt = RectTransform.Create("UpgradePanel", parent);
        panelRt.StretchToParent();
        var group = panelRt.GameObject.AddComponent<CanvasGroup>();
        var upgrade = panelRt.GameObject.AddComponent<PanelHomeUpgradeController>();
        // Created before the frame so that it lies behind it; a tap outside the frame reaches the
        // mask's button.
        var mask = FullScreen("Mask", panelRt.Transform, new Color(0.02f, 0.01f, 0.08f, 0.45f));
        var maskButton = mask.GameObject.AddComponent<Button>();
        maskButton.Transition = SelectableTransition.None;
        maskButton.OnClick.AddListener(upgrade.OnMaskClicked);

        var frame = Element("Frame", panelRt.Transform, new Vector2(0.5f, 0), new Vector2(0, 225), new Vector2(1030, 760), new Vector2(0.5f, 0));
        Img(frame, "ui_panel");

        var listRt = Element("Mounts", frame.Transform, new Vector2(0, 1), new Vector2(40, -28), new Vector2(950, CellSize), new Vector2(0, 1));
        var list = listRt.GameObject.AddComponent<PanelHomeMountListController>();
        list.cellContainer = listRt.Transform;
        // A method takes the place of a prefab here: each call adds one more cell to the container
        // it is given.
        list.cellPrefab = BuildCell;
        upgrade.mountListController = list;

        // Measured from the frame's bottom, the rows cover 275 to 505 and 25 to 255, leaving a gap
        // of 20. The mount list starts at 562, so taller rows need a new layout.
        upgrade.rowTop = BuildRow(frame.Transform, "RowTop", 275);
        upgrade.rowBottom = BuildRow(frame.Transform, "RowBottom", 25);
        // Each row gets effects from its own calls, one for the upgrade and one for the coin.
        foreach (var row in new[] { upgrade.rowTop, upgrade.rowBottom })
        {
            row.upgradeEffect = EffectTemplates.Collect();
            row.coinUpgradeEffect = EffectTemplates.Collect();
        }
        upgrade.frame = frame;
        // Lies over the area of the two rows and starts hidden. It is the message for a mount
        // without a side gun, so the rows should not show at the same time.
        var emptyRt = Element("Empty", frame.Transform, new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(900, 260), new Vector2(0.5f, 0.5f));
        var empty = Txt(emptyRt, "The classic ship has no side gun.\nPick another mount to upgrade its side gun.", 44, TextAnchor.MiddleCenter);
        empty.WordWrap = true;
        empty.RaycastTarget = false;
        upgrade.panelUpgradeEmpty = emptyRt.GameObject;
        emptyRt.GameObject.SetActive(false);

        home.cvgUpgradePanel = group;
        home.upgradeController = upgrade;
        panelRt.GameObject.SetActive(false);

        // Attached to the parent and not to the panel, so the tabs stay visible while the panel is
        // inactive. Being created later, they draw over its mask. They end at 220, just below the
        // frame's bottom edge at 225.
        var tabs = Element("Tabs", parent, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1040, 190), new Vector2(0.5f, 0));
        var tabGroup = tabs.GameObject.AddComponent<ToggleGroup>();
        // Lets the group have no tab switched on, which a plain one-of-three choice would forbid.
        tabGroup.AllowSwitchOff = true;
        home.toggleMainShip = Tab(tabs.Transform, "Ship", "mount00", -345, tabGroup, home, out _);
        // The side gun's icon is the one handed back to the home controller, so it can be changed
        // later; the other two are discarded.
        home.toggleSideGun = Tab(tabs.Transform, "Side gun", "mount01", 0, tabGroup, home, out var sideIcon);
        home.imgSideGun = sideIcon;
        home.toggleGold = Tab(tabs.Transform, "Gold", "coin", 345, tabGroup, home, out _);
        // Must be attached to the toggle it watches. The home controller keeps it so that it can
        // set the message for a locked side gun tab.
        var shower = home.toggleSideGun.GameObject.AddComponent<ShowPopUpIfToggleIsDisable>();
        shower.Attach(home.toggleSideGun);
        home.toggleSideGunToastShower = shower;
    }

    /// <summary>
    /// The label doubles as the object's name. Tabs are 330 wide and placed 345 apart, which leaves
    /// 15 between them.
    /// </summary>
    private static Toggle Tab(Transform parent, string label, string icon, float x, ToggleGroup group, PanelHomeController home, out Image iconImage)
    {
        var rt = Element(label, parent, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(330, 180), new Vector2(0.5f, 0.5f));
        var bg = Img(rt, "ui_button_blue");
        var on = Img(Element("On", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330, 180), new Vector2(0.5f, 0.5f)), "ui_frame_select");
        on.RaycastTarget = false;
        iconImage = Img(Element("Icon", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(100, 100), new Vector2(0.5f, 1)), icon);
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        var text = Txt(Element("Label", rt.Transform, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(320, 56), new Vector2(0.5f, 0)), label, 42, TextAnchor.MiddleCenter);
        text.RaycastTarget = false;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        // The toggle shows this frame only while it is on, so the selected tab needs no code of
        // its own.
        toggle.Graphic = on;
        toggle.Group = group;
        // The tabs share one handler, so the home controller has to look at its toggles to learn
        // which one is on.
        toggle.OnValueChanged.AddListener(home.OnToggleValueChanged);
        rt.GameObject.AddComponent<Zanqor.Game.Audio.PlayUIButtonSound>();
        return toggle;
    }

    /// <summary>
    /// Builds one row with empty texts, which its controller fills later. The description ends at
    /// 630 and the buy button begins at 636, so neither can grow without moving the other.
    /// </summary>
    private static PanelHomeUpgradeRowController BuildRow(Transform frame, string name, float y)
    {
        var rt = Element(name, frame, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(960, 230), new Vector2(0.5f, 0));
        Img(rt, "hud_bar_bg").RaycastTarget = false;
        var row = rt.GameObject.AddComponent<PanelHomeUpgradeRowController>();
        row.imgIcon = Img(Element("Icon", rt.Transform, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(140, 140), new Vector2(0, 0.5f)), "powerup_firepower");
        row.imgIcon.RaycastTarget = false;
        row.imgIcon.PreserveAspect = true;
        row.txtUpgradeDescription = Txt(Element("Description", rt.Transform, new Vector2(0, 1), new Vector2(190, -28), new Vector2(440, 70), new Vector2(0, 1)), "", 38, TextAnchor.MiddleLeft);
        // Long descriptions shrink to fit their box, from 38 down to 24 at the smallest.
        row.txtUpgradeDescription.BestFit = true;
        row.txtUpgradeDescription.BestFitMinSize = 24;
        row.txtUpgradeDescription.BestFitMaxSize = 38;
        row.txtUpgradeValue = Txt(Element("Value", rt.Transform, new Vector2(0, 0), new Vector2(190, 34), new Vector2(200, 90), new Vector2(0, 0)), "", 60, TextAnchor.MiddleLeft);
        row.txtUpgradeValue.Color = new Color(1f, 0.9f, 0.45f, 1f);
        row.txtUpgradeNextValue = Txt(Element("Next", rt.Transform, new Vector2(0, 0), new Vector2(400, 34), new Vector2(230, 90), new Vector2(0, 0)), "", 48, TextAnchor.MiddleLeft);
        row.txtUpgradeNextValue.Color = new Color(0.55f, 1f, 0.55f, 1f);
        foreach (var t in new[] { row.txtUpgradeDescription, row.txtUpgradeValue, row.txtUpgradeNextValue }) t.RaycastTarget = false;

        var buttonRt = Element("Buy", rt.Transform, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(300, 160), new Vector2(1, 0.5f));
        var buttonImg = Img(buttonRt, "ui_button_green");
        var button = buttonRt.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImg;
        Img(Element("Coin", buttonRt.Transform, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(66, 66), new Vector2(0, 0.5f)), "coin").RaycastTarget = false;
        row.txtUpgradePrice = Txt(Element("Price", buttonRt.Transform, new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(190, 110), new Vector2(0, 0.5f)), "", 52, TextAnchor.MiddleCenter);
        row.txtUpgradePrice.RaycastTarget = false;
        var info = buttonRt.GameObject.AddComponent<ShowPopUpIfButtonIsDisable>();
        // No click listener is added in this method; the row takes over the button and its
        // disabled-tap message through Wire.
        row.Wire(button, info);
        return row;
    }

    private static PanelHomeMountListCellController BuildCell(Transform container)
    {
        // Read before the new cell is added, so it equals the number of cells already there: the
        // first three land at x 0, 186 and 372. The container must hold nothing but cells, or the
        // positions shift.
        int index = container.ChildCount;
        var rt = Element("Cell" + index, container, new Vector2(0, 0.5f), new Vector2(index * (CellSize + CellSpacing), 0), new Vector2(CellSize, CellSize), new Vector2(0, 0.5f));
        var bg = Img(rt, "ui_slot");
        var cell = rt.GameObject.AddComponent<PanelHomeMountListCellController>();
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(cell.OnClicked);
        rt.GameObject.AddComponent<Zanqor.Game.Audio.PlayUIButtonSound>();
        // The selection frame is a child of this container, so hiding it for a locked mount hides
        // the frame too. Both this and the lock are left active here; the cell's controller has to
        // choose between them.
        var unlocked = Element("Unlocked", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellSize, CellSize), new Vector2(0.5f, 0.5f));
        cell.imgIcon = Img(Element("Icon", unlocked.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), new Vector2(0.5f, 0.5f)), "mount00");
        cell.imgIcon.RaycastTarget = false;
        cell.imgIcon.PreserveAspect = true;
        var frame = Img(Element("Selected", unlocked.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellSize, CellSize), new Vector2(0.5f, 0.5f)), "ui_frame_select");
        frame.RaycastTarget = false;
        cell.selectedFrame = frame.GameObject;
        cell.unlockedContainer = unlocked.GameObject;
        var locked = Element("Locked", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90), new Vector2(0.5f, 0.5f));
        Img(locked, "ui_lock").RaycastTarget = false;
        cell.notUnlockedContainer = locked.GameObject;
        // The badge hangs on the cell itself, outside both containers, so switching between locked
        // and unlocked does not hide it.
        cell.badgeAnchor = rt;
        return cell;
    }
}
