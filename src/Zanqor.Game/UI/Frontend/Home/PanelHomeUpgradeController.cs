using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The three tabs of the upgrade panel.</summary>
public enum PanelHomeUpgradeType { MainShip = 0, SideGun = 1, Gold = 2 }

/// <summary>
/// The upgrade panel's contents for one tab: two rows (main ship: fire power and fire rate; side gun:
/// the selected mount's two; gold: idle income and gold per coin), and on the side-gun tab the mount list.
/// </summary>
public sealed class PanelHomeUpgradeController : Behaviour
{
    public Action? onNewMountSelected, onUpgraded, onMaskClicked;
    public PanelHomeMountListController? mountListController;
    public PanelHomeUpgradeRowController? rowBottom, rowTop;
    public GameObject? panelUpgradeEmpty;
    public PanelHomeUpgradeType panelHomeUpgradeType;
    /// <summary>The panel's frame: taller on the side-gun tab, where the mount list sits above the rows.</summary>
    public RectTransform? frame;
    public float frameHeightWithList = 760f, frameHeightWithoutList = 540f;
    private Action? onListSelected;

    /// <summary>The two records a tab shows (bottom, top); the side gun's follow the selected mount.</summary>
    public static (UpgradeData? bottom, UpgradeData? top) RecordsOf(PanelHomeUpgradeType type)
    {
        var r = RunData.Record;
        switch (type)
        {
            case PanelHomeUpgradeType.MainShip: return (r.firePowerUpgradeData, r.fireRateUpgradeData);
            case PanelHomeUpgradeType.Gold: return (r.idleCoinUpgradeData, r.coinValueUpgradeData);
            default:
                var m = r.mountData.GetSelectedMount();
                return (m?.firePowerUpgradeData, m?.strengthUpgradeData);
        }
    }

    public void SetData(PanelHomeUpgradeType type)
    {
        panelHomeUpgradeType = type;
        if (rowBottom != null) rowBottom.onUpgraded = onUpgraded;
        if (rowTop != null) rowTop.onUpgraded = onUpgraded;
        onListSelected ??= OnNewMountSelected;
        if (mountListController != null) mountListController.onNewMountSelected = onListSelected;
        var (bottom, top) = RecordsOf(type);
        if (frame != null)
            frame.SizeDelta = new System.Numerics.Vector2(frame.SizeDelta.X, type == PanelHomeUpgradeType.SideGun ? frameHeightWithList : frameHeightWithoutList);
        if (type == PanelHomeUpgradeType.SideGun)
        {
            mountListController?.Show();
            bool plain = RunData.Record.mountData.selectedMountType == MountType.Mount00Normal;
            rowBottom?.GameObject.SetActive(!plain);
            rowTop?.GameObject.SetActive(!plain);
            panelUpgradeEmpty?.SetActive(plain);
        }
        else
        {
            mountListController?.Hide();
            rowBottom?.GameObject.SetActive(true);
            rowTop?.GameObject.SetActive(true);
            panelUpgradeEmpty?.SetActive(false);
        }
        rowBottom?.SetData(bottom);
        rowTop?.SetData(top);
    }

    public void OnNewMountSelected()
    {
        onNewMountSelected?.Invoke();
        SetData(panelHomeUpgradeType);
        CalculateBadge();
    }

    /// <summary>Each shown row works out its own badge.</summary>
    public void CalculateBadge()
    {
        if (rowBottom != null && rowBottom.GameObject.ActiveInHierarchy) rowBottom.CalculateBadge();
        if (rowTop != null && rowTop.GameObject.ActiveInHierarchy) rowTop.CalculateBadge();
    }

    public void OnMaskClicked() => onMaskClicked?.Invoke();
}
