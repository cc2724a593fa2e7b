using Zanqor.Engine;
using Zanqor.Game.Services;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Autoplay;

/// <summary>
/// The autoplay pilot's use of ads: it watches every video to its end and answers the revive offer
/// with a video when one is ready (the offer comes once a run).
/// </summary>
public sealed class AutoplayAds : Behaviour
{
    /// <summary>Revives the pilot asked for (tests and the session summary read it).</summary>
    public static int revivesAsked;

    protected override void Update()
    {
        if (GameServices.Ads is LocalAdNetwork net) net.AutoClose = true;
        var offer = PanelAskForReviveController.Current;
        if (offer == null || !offer.offerOpen || !offer.canCountTime || offer.waitingForVideo) return;
        if (offer.buttonRevive is { Interactable: true })
        {
            revivesAsked++;
            offer.OnButtonReviveClicked();
        }
    }
}
