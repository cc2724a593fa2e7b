/*
 * Drives the settings, credits and shop panels from the home screen. HomeScene supplies the host,
 * the home controller, the player's record and the data tables. A test taps a button or calls a
 * handler, runs a fraction of a second so that the panel can finish opening or closing, and then
 * checks both the panel and the record. The last test needs no panel and builds a single shop item
 * by hand.
 */
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Home;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Shop;

public class ShopAndSettingsTests
{
    private static PanelConfigurationController Settings => PanelHiddenConfigurationMenu.Current!.panelConfiguration!;

    /// <summary>
    /// One press closes one layer, and the 0.4 s lets the closing finish before the next check or
    /// press.
    /// </summary>
    private static void Back(HomeScene h)
    {
        Input.PushBackKey();
        h.Host.RunSeconds(0.4f);
    }

    /// <summary>
    /// Opening takes two steps: the home button brings up the hidden menu, whose configuration
    /// button then closes that menu and shows the panel. The controls are found inside the panel.
    /// </summary>
    private static ConfigurationAreaController OpenSettings(HomeScene h)
    {
        h.Tap(h.Home.buttonConfiguration!);
        h.Host.RunSeconds(0.3f);
        var menu = PanelHiddenConfigurationMenu.Current!;
        Assert.True(menu.IsShown);
        menu.OnButtonConfigurationClicked();
        h.Host.RunSeconds(0.3f);
        Assert.False(menu.IsShown);
        Assert.True(Settings.GameObject.ActiveSelf);
        return Settings.GameObject.GetComponentInChildren<ConfigurationAreaController>()!;
    }

    [Fact]
    public void The_settings_open_at_the_saved_volumes_and_a_slider_changes_the_record_at_once()
    {
        using var h = new HomeScene();
        // The record is set before opening, as the panel takes its values from it then. Volumes of
        // 0 to 1 appear on a slider ten times as large, so 0.7 shows as 7, and moving to 3 stores
        // 0.3.
        h.Record.soundVolume = 0.7f;
        h.Record.musicVolume = 0.2f;
        h.Record.shakeCamera = false;
        var area = OpenSettings(h);
        Assert.Equal(7f, area.sliderSFX!.Value);
        Assert.Equal("7", area.textSFX!.Value);
        Assert.Equal(2f, area.sliderMusic!.Value);
        Assert.False(area.toggleShakeCamera!.IsOn);
        area.sliderSFX.Value = 3;
        Assert.Equal(0.3f, h.Record.soundVolume, 4);
        Assert.Equal("3", area.textSFX.Value);
        area.toggleShakeCamera.IsOn = true;
        Assert.True(h.Record.shakeCamera);
    }

    [Fact]
    public void Back_on_the_credits_returns_to_the_settings_and_back_on_the_settings_closes_them()
    {
        using var h = new HomeScene();
        OpenSettings(h);
        var credits = Settings.panelCredit!;
        Settings.OnCreditClicked();
        h.Host.RunSeconds(0.4f);
        // The credits take the place of the settings instead of lying over them, so going back has
        // to show the settings again.
        Assert.False(Settings.GameObject.ActiveSelf);
        Assert.True(credits.GameObject.ActiveSelf);
        Back(h);
        Assert.False(credits.GameObject.ActiveSelf);
        Assert.True(Settings.GameObject.ActiveSelf);
        Back(h);
        Assert.False(Settings.GameObject.ActiveSelf);
        // The home screen's own back action (the quit question) is next again.
        Back(h);
        Assert.Contains(PopupManager.Instance!.popupsActive, p => p is PopupDialogController);
    }

    [Fact]
    public void The_shop_lists_each_pack_with_its_price_hides_a_zero_bonus_and_a_buy_grants_and_refreshes_home()
    {
        using var h = new HomeScene(diamond: 0);
        var iap = IAPManager.instance;
        // The store must be running before the shop opens so that the items have prices to show.
        Assert.True(h.Host.RunUntil(iap.IsInitialized, 600));
        FrontendServices.OpenShop();
        h.Host.RunSeconds(0.4f);
        var shop = PanelShopController.Current!;
        Assert.True(shop.GameObject.ActiveSelf);
        var packs = h.Tables.shopIAPData.diamondPacks;
        // The two sequences are compared in order, so the shop must list the packs as the table
        // does.
        Assert.Equal(packs.Select(p => p.packID), shop.items.Select(i => i.packID));
        Assert.DoesNotContain(shop.items, i => i.packID == IAPManager.PiggyBankProductId);
        var first = shop.items[0];
        // This guards the premise of the next check: the container is hidden because the first
        // pack's bonus is 0. The second pack shows "+15".
        Assert.Equal(0, packs[0].bonusValue);
        Assert.False(first.bonusContainer!.ActiveSelf);
        Assert.True(shop.items[1].bonusContainer!.ActiveSelf);
        Assert.Equal("+15", shop.items[1].bonusText!.Value);
        Assert.Equal("$0.99", first.priceText!.Value);
        h.Tap(first.Btn_Buy!);
        var store = (LocalStore)GameServices.Store;
        Assert.Equal(packs[0].packID, store.SheetProduct);
        h.Host.Run(2);
        store.Confirm();
        h.Host.Run(2);
        // Starting from 0 diamonds, the first pack brings the record to 30, and the home screen's
        // text must follow without being reopened.
        Assert.Equal(30, h.Record.diamond);
        Assert.Equal("30", h.Home.txtDiamond!.Value);
        Back(h); // the success dialog
        Back(h);
        Assert.False(shop.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shop_item_without_a_pack_logs_the_error_and_does_nothing_when_tapped()
    {
        using var h = new HomeScene();
        var lines = new List<string>();
        // AddSink returns the action that removes the sink, and finally calls it so that the list
        // stops receiving messages after this test.
        var remove = Log.AddSink(e => lines.Add(e.Message));
        try
        {
            var go = new GameObject("Item");
            var item = go.AddComponent<UIShopItem>();
            item.packID = "no.such.pack";
            var btn = go.AddComponent<Button>();
            int clicks = 0;
            btn.OnClick.AddListener(() => clicks++);
            item.Btn_Buy = btn;
            item.SetUp();
            // The handler is called directly with an id that no pack has. With no product on the
            // sheet afterwards, nothing has reached the store.
            item.OnClickBuyPackage("no.such.pack");
            Assert.Contains("Cant find IAP pack : no.such.pack", lines);
            Assert.Null(item.diamondPack);
            Assert.Null(((LocalStore)GameServices.Store).SheetProduct);
        }
        finally { remove(); }
    }
}
