using Zanqor.Engine;
using Zanqor.Game.Services;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// Draws the local ad network's ads over the whole window: a house ad with a count-down and a close
/// button that shows once the ad may be closed. It also moves the network's clock on in real time, so
/// loads and videos go on while the game clock stands still.
/// </summary>
public sealed class AdOverlayController : Behaviour
{
    public GameObject? screen;
    public Text? txtTitle, txtCountdown;
    public Button? buttonClose;
    public CanvasGroup? group;
    private int shownSeconds = -1;
    private LocalAdNetwork.Showing shownKind;

    public static LocalAdNetwork? Network => GameServices.Ads as LocalAdNetwork;

    protected override void Update()
    {
        var net = Network;
        if (net == null) { SetVisible(false); return; }
        net.Advance(Time.UnscaledDeltaTime);
        bool showing = net.Current != LocalAdNetwork.Showing.None;
        SetVisible(showing);
        if (!showing) { shownSeconds = -1; return; }
        if (shownKind != net.Current && txtTitle != null)
            txtTitle.Value = net.Current == LocalAdNetwork.Showing.RewardedVideo ? "Zanqor — watch to the end for your reward" : "Zanqor — thanks for playing";
        shownKind = net.Current;
        int left = net.SecondsLeft;
        if (left != shownSeconds && txtCountdown != null)
        {
            shownSeconds = left;
            txtCountdown.Value = left > 0 ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Reward earned";
            if (net.Current == LocalAdNetwork.Showing.Interstitial && left == 0) txtCountdown.Value = "";
        }
        if (buttonClose != null && buttonClose.GameObject.ActiveSelf != net.CanClose) buttonClose.GameObject.SetActive(net.CanClose);
    }

    private void SetVisible(bool visible)
    {
        if (screen != null && screen.ActiveSelf != visible) screen.SetActive(visible);
        if (group != null) group.BlocksRaycasts = visible;
    }

    public void OnCloseClicked() => Network?.Close();
}
