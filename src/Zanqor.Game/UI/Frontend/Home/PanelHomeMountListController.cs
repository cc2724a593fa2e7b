/*
 * Keeps one cell per saved mount and lets the player choose which one is selected. Refresh redraws
 * the cells from the player record, and OnCellClicked writes the choice to that record, calls
 * Refresh again and then notifies onNewMountSelected.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The mounts on the side-gun tab: locked ones show a lock, unlocked ones their icon, the selected one its frame.</summary>
public sealed class PanelHomeMountListController : Behaviour
{
    public Action? onNewMountSelected;
    /// <summary>Builds one cell under the container (the scene gives it).</summary>
    public Func<Transform, PanelHomeMountListCellController>? cellPrefab;
    public Transform? cellContainer;
    public readonly List<PanelHomeMountListCellController> cellControllers = new();
    private readonly List<MountDetail> mounts = new();
    private Action<PanelHomeMountListCellController>? onCell;

    public void Show()
    {
        GameObject.SetActive(true);
        Refresh();
    }

    public void Hide() => GameObject.SetActive(false);

    public void Refresh()
    {
        var data = RunData.Record.mountData;
        // The list is refilled from the record at each refresh; a missing mount list leaves it
        // empty, which hides every cell below.
        mounts.Clear();
        if (data.mounts != null) mounts.AddRange(data.mounts);
        onCell ??= OnCellClicked;
        // Only the shortfall is built, so existing cells are reused; without a builder or
        // container none are added.
        while (cellControllers.Count < mounts.Count && cellPrefab != null && cellContainer != null)
        {
            var cell = cellPrefab(cellContainer);
            cell.GameObject.SetActive(true);
            cell.onClicked = onCell;
            cellControllers.Add(cell);
        }
        // Surplus cells are hidden rather than destroyed: with 5 cells and 3 mounts, indices 3 and
        // 4 go inactive.
        for (int i = 0; i < cellControllers.Count; i++)
        {
            var cell = cellControllers[i];
            if (i < mounts.Count)
            {
                cell.GameObject.SetActive(true);
                cell.SetData(mounts[i], mounts[i].mountType == data.selectedMountType);
            }
            else cell.GameObject.SetActive(false);
        }
    }

    public void OnCellClicked(PanelHomeMountListCellController cell)
    {
        var detail = cell.mountDetail;
        if (detail == null) return;
        int unlock = detail.info?.unlockLevel ?? int.MaxValue;
        // At map level 5, a mount with unlock level 5 asks the player to clear level 5; at 6 it
        // can only be locked for a missing icon, so the other message appears.
        if (!cell.IsUnlocked)
        {
            // Locked by the map level, or not flyable at all (no table entry or no sprite).
            PopupManager.Instance?.CreateToast(detail.info == null || unlock < RunData.MapLevel
                ? PanelHomeMountListCellController.TextMountMissing
                : "Please clear level " + unlock + " to unlock");
            return;
        }
        var data = RunData.Record.mountData;
        if (data.selectedMountType == detail.mountType) return;
        data.selectedMountType = detail.mountType;
        detail.hasSeenByUser = true;
        // The record is written before this redraw, so the frame moves and the seen mount loses
        // its badge; listeners run last and find the new selection in place.
        Refresh();
        onNewMountSelected?.Invoke();
    }
}
