using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// Developer switch <c>ZANQOR_HOME_PANEL</c> (shop, settings, credits, menu, vireriduro, ad): that panel opens a
/// second after the home screen first shows, for screenshots. Any other value does nothing.
/// </summary>
public sealed class DeveloperPanelSwitch : Behaviour
{
    private static bool done;
    private float wait = 1f;

    protected override void Update()
    {
        if (done) { Enabled = false; return; }
        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f) return;
        done = true;
        var which = (Environment.GetEnvironmentVariable("ZANQOR_HOME_PANEL") ?? "").Trim().ToLowerInvariant();
        var menu = PanelHiddenConfigurationMenu.Current;
        switch (which)
        {
            case "shop": FrontendServices.OpenShop(); break;
            case "menu": menu?.Show(); break;
            case "settings": menu?.OnButtonConfigurationClicked(); break;
            case "credits": menu?.OnButtonConfigurationClicked(); menu?.panelConfiguration?.panelCredit?.Show(); break;
            case "vireriduro": PanelVireriduroController.Current?.Show(); break;
            case "ad":
                var ads = Services.ROVaruveVazEziduvu.Instance;
                ads.Init();
                (Services.GameServices.Ads as Services.LocalAdNetwork)?.MakeRewardedVideoReady();
                ads.ShowRewardedVideo();
                break;
        }
    }
}
