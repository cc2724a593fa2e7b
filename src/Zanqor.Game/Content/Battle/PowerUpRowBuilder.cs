/*
 * Builds one hidden cell for each power-up type in Shown, laid out in a centred row, and lists the
 * cells in the row's controller. It also gives the pause button its sliding behaviour, so
 * gm.btnPause has to be set before Build runs, as HudBuilder does.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Items;
using Zanqor.Game.UI.Battle;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The row of running power-ups under the progress bar, and the pause button's slide.</summary>
public static class PowerUpRowBuilder
{
    /// <summary>Every type the row can show, one cell each.</summary>
    public static readonly PowerUpType[] Shown =
    {
        PowerUpType.FireRateUp, PowerUpType.CoinBonus, PowerUpType.CallSupport, PowerUpType.FirePowerUp,
        PowerUpType.SlowMonster, PowerUpType.Knockback, PowerUpType.Biggun,
        PowerUpType.MonsterRage, PowerUpType.MonsterExpand, PowerUpType.PlayerSlow,
    };

    public static PowerUpStatusInfoController Build(GamePlayManager gm, Transform root)
    {
        var rowRt = Element("PowerUpRow", root, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(1000, 110), new Vector2(0.5f, 1));
        var layout = rowRt.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 14f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var row = rowRt.GameObject.AddComponent<PowerUpStatusInfoController>();
        foreach (var type in Shown)
        {
            // The position given here is zero for every cell, since the layout group on the row
            // does the placing.
            var cellRt = Element("Cell " + type, rowRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), new Vector2(0.5f, 0.5f));
            var back = Img(cellRt, "ui_round");
            back.Color = new Color(0f, 0f, 0f, 0.45f);
            back.RaycastTarget = false;
            var iconRt = Element("Icon", cellRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(78, 78), new Vector2(0.5f, 0.5f));
            var icon = Img(iconRt, PowerUpTemplates.SpriteOf(type));
            icon.RaycastTarget = false;
            // The time left: a ring-like radial fill over the icon, emptying clockwise.
            var fillRt = Element("TimeLeft", cellRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), new Vector2(0.5f, 0.5f));
            var fill = Img(fillRt, "flash_ring");
            // The enum's number picks the colour: a type numbered 100 or more gets a red ring, a
            // lower one a green ring. Renumbering the types would therefore change their look.
            fill.Color = (int)type >= 100 ? new Color(1f, 0.35f, 0.35f, 1f) : new Color(0.5f, 1f, 0.8f, 1f);
            fill.MakeFilled(FillMethod.Radial360);
            fill.FillAmount = 1f;
            fill.RaycastTarget = false;
            var cell = cellRt.GameObject.AddComponent<PowerUpStatusInfoCellController>();
            cell.powerUpType = type;
            cell.imgProgress = fill;
            // The controller reaches the cells through this list, and each cell carries its own
            // type, so a new type needs only an entry in Shown to get a cell.
            row.powerUpCells.Add(cell);
            cellRt.GameObject.SetActive(false);
        }
        // The pause button slides in from above.
        if (gm.btnPause != null)
        {
            var slide = gm.btnPause.AddComponent<ButtonPauseController>();
            // This equals the height HudBuilder gives the button. The button hangs from its top
            // edge and is 110 tall, so at 130 its lower edge is 20 units above the canvas and it
            // is out of sight.
            slide.inPosition = -150f;
            slide.outPosition = 130f;
        }
        return row;
    }
}
