/*
 * Draws one mount as locked or unlocked and passes taps to the list through onClicked. SetData
 * decides IsUnlocked, which the list reads when the cell is tapped, so it has to run before a tap
 * can be judged.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>One mount of the mount list.</summary>
public sealed class PanelHomeMountListCellController : Behaviour
{
    public const string TextMountMissing = "This mount is not available";

    public Action<PanelHomeMountListCellController>? onClicked;
    public GameObject? unlockedContainer, notUnlockedContainer;
    public Image? imgIcon;
    public GameObject? selectedFrame;
    public RectTransform? badgeAnchor;
    public MountDetail? mountDetail;

    /// <summary>
    /// Static, so all cells share it and a mount type with broken data is logged once, however
    /// often the list is redrawn.
    /// </summary>
    private static readonly HashSet<MountType> reported = new();

    /// <summary>True when the shown mount can be flown at the current map level.</summary>
    public bool IsUnlocked { get; private set; }

    public void SetData(MountDetail detail, bool isSelected)
    {
        mountDetail = detail;
        var info = detail.info;
        var icon = info?.icon;
        if ((info == null || icon == null) && reported.Add(detail.mountType))
            Log.Warning(info == null
                ? $"assets/tables/mounts.json: no entry for the mount {detail.mountType}; it is shown locked."
                : $"assets/tables/mounts.json: the mount {detail.mountType} names the icon '{info.iconName}', which is no sprite; it is shown locked.");
        // The comparison is strict: a mount with unlock level 5 is still locked at map level 5 and
        // opens at 6.
        IsUnlocked = info != null && icon != null && info.unlockLevel < RunData.MapLevel;
        var badges = NoticeBadgeManager.Instance;
        var rt = badgeAnchor ?? RectTransform.Of(GameObject);
        // Cells are reused for later refreshes, so an old badge is cleared before the locked
        // branch returns.
        badges?.HideAllBadgeOnPanel(rt);
        if (!IsUnlocked)
        {
            unlockedContainer?.SetActive(false);
            notUnlockedContainer?.SetActive(true);
            selectedFrame?.SetActive(false);
            return;
        }
        unlockedContainer?.SetActive(true);
        notUnlockedContainer?.SetActive(false);
        if (imgIcon != null) imgIcon.Sprite = icon;
        selectedFrame?.SetActive(isSelected);
        if (!detail.hasSeenByUser) badges?.ShowBadgeOnPanel(rt);
    }

    public void OnClicked() => onClicked?.Invoke(this);
}
