using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Items;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// What the home-screen panels ask of the ads and the shop. The game has no rewarded videos and no
/// shop yet: video buttons stay disabled and the shop answers with a dialog that says so.
/// </summary>
public static class FrontendServices
{
    public const string TextShopMissing = "The shop is not available yet.";
    public const string TextVideoMissing = "No video is available right now.";

    /// <summary>Whether a rewarded video could be shown now.</summary>
    public static bool IsRewardedVideoReady() => Services.ROVaruveVazEziduvu.Registered?.IsRewardedVideoReady() ?? false;

    /// <summary>Shows a rewarded video; <paramref name="onRewarded"/> runs only when the reward was earned.</summary>
    public static void ShowRewardedVideo(Action onRewarded)
    {
        var ads = Services.ROVaruveVazEziduvu.Registered;
        if (ads == null || !ads.IsRewardedVideoReady()) { PopupManager.Instance?.CreateToast(TextVideoMissing); return; }
        ads.ShowRewardedVideo(onRewarded);
    }

    /// <summary>Opens the shop (a dialog says so when the scene has none).</summary>
    public static void OpenShop()
    {
        var shop = PanelShopController.Current;
        if (shop != null) shop.Show();
        else PopupManager.Instance?.CreatePopupDialog("Error", TextShopMissing, "OK", "", null, null, true);
    }

    /// <summary>
    /// Sends ten icons from <paramref name="from"/> to <paramref name="to"/> (world points); the first
    /// to arrive calls <paramref name="onFirst"/>, the last <paramref name="onLast"/>. Without a template
    /// both run at once.
    /// </summary>
    public static void FlyIcons(Prefab? prefab, Vector3 from, Vector3 to, Action? onFirst, Action? onLast, int count = 10)
    {
        if (prefab == null || count <= 0) { onFirst?.Invoke(); onLast?.Invoke(); return; }
        var pool = GameEngine.Current.Pools[Constant.poolNameItem];
        for (int i = 0; i < count; i++)
        {
            var go = pool.Spawn(prefab, new Vector3(from.X, from.Y, 0f), Quaternion.Identity);
            var icon = go.GetComponent<CoinController>();
            Action? done = i == 0 && i == count - 1 ? () => { onFirst?.Invoke(); onLast?.Invoke(); }
                : i == 0 ? onFirst : i == count - 1 ? onLast : null;
            if (icon == null) { pool.Despawn(go); done?.Invoke(); continue; }
            icon.Install();
            icon.StartMove(to, done);
        }
    }
}
