/*
 * Checks the home screen's idle gold, its energy and its diamond exchanges by tapping real buttons
 * in a HomeScene. Two kinds of time are involved: the host's simulated frames drive panels and
 * held buttons, while GameClock drives energy and idle gold. Tests that depend on the latter
 * replace GameClock.NowProvider with a local value they can move, and restore the system clock in
 * a finally block because the provider is static and would leak into other tests. Results are read
 * both from the saved record and from the texts on screen.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Home;

public class HomeEnergyAndExchangeTests
{
    /// <summary>
    /// Panels are hidden until they are opened, so the search has to include inactive objects.
    /// </summary>
    private static T Panel<T>() where T : Component => GameObject.FindObjectOfType<T>(includeInactive: true)!;

    [Theory]
    [InlineData(1495, false)]
    [InlineData(1500, true)]
    public void Idle_gold_worth_the_tripling_time_opens_the_reward_panel_and_less_is_collected_at_once(long coin, bool panel)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        GameClock.NowProvider = () => now;
        try
        {
            using var h = new HomeScene(gold: 100);
            var gi = h.Tables;
            // These values set the threshold: 3000 s at one payment every 10 s is 300 payments,
            // and at 5 gold each that makes 1500. Exactly 1500 opens the panel; one payment less,
            // 1495, is collected directly.
            gi.timeRequiredForX3 = 3000;
            gi.idleCoinInterval = 10;
            var idleUpgrade = h.Record.idleCoinUpgradeData;
            ((MainMountUpgradeInfo)idleUpgrade.info!).levelInfos[0].value = 5;
            Assert.Equal(5, idleUpgrade.currentValue);
            // With the last increase set to the frozen present, no further idle gold is due and
            // the amount under test stays as given.
            h.Record.idleCoinData.lastIncreaseCoinTime = now;
            h.Record.idleCoinData.coin = coin;
            h.Tap(h.Home.idleCoinContainer!.GetComponent<Button>()!);
            var reward = Panel<PanelIdleRewardController>();
            Assert.Equal(panel, reward.GameObject.ActiveSelf);
            if (!panel)
            {
                Assert.Equal(100 + coin, h.Record.gold);
                Assert.Equal(0, h.Record.idleCoinData.coin);
                return;
            }
            Assert.Equal("+1.5K", reward.textCollect!.Value);
            Assert.Equal("+4.5K", reward.textCollectX3!.Value);
            // No videos in this game yet: the tripling button stays disabled.
            Assert.False(reward.btnCollectX3!.Interactable);
            h.Host.RunSeconds(0.4f);
            h.Tap(reward.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Collect"));
            // The 100 held at the start plus the plain 1500, not the tripled amount.
            Assert.Equal(1600, h.Record.gold);
            Assert.Equal(0, h.Record.idleCoinData.coin);
            h.Host.RunSeconds(1f);
            Assert.False(reward.GameObject.ActiveSelf);
            Assert.Equal(Constant.FormatNumber(1600L), h.Home.txtGold!.Value);
        }
        finally { GameClock.UseSystemClock(); }
    }

    [Fact]
    public void The_tripled_collection_pays_three_times_and_empties_the_idle_gold()
    {
        using var h = new HomeScene();
        h.Record.idleCoinData.coin = 1500;
        // Called directly, since the button that would lead here is disabled.
        Panel<PanelIdleRewardController>().CollectIdleCoinX3();
        Assert.Equal(4500, h.Record.gold);
        Assert.Equal(0, h.Record.idleCoinData.coin);
    }

    [Fact]
    public void Short_of_energy_the_panel_opens_and_one_diamond_refills_and_restarts_the_period()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        GameClock.NowProvider = () => now;
        try
        {
            using var h = new HomeScene(diamond: 2);
            var stamina = h.Record.staminaInfo;
            // Three is below the 5 that a run costs, so the drag cannot start one.
            stamina.stamina = 3;
            // Adding 0 with refreshTime set changes no energy and only starts the regeneration
            // period at the current time.
            stamina.AddStamina(0, refreshTime: true, overflow: false);
            // Moving the clock 10 s makes a restarted period distinguishable from the old one,
            // which would end 10 s earlier than the time asserted after the exchange.
            now = now.AddSeconds(10);
            HomeUpgradeTests.Drag(h);
            // The drag that normally starts a run left the game state untouched and opened the
            // panel instead.
            Assert.Equal(GamePlayManager.State.none, h.Scenario.Gm!.currentState);
            var panel = Panel<PanelNotEnoughEnergy>();
            Assert.True(panel.GameObject.ActiveSelf);
            h.Host.RunSeconds(0.4f);
            Assert.Equal("1", panel.txtDiamond!.Value);
            Assert.Equal("5", panel.txtEnergyFromExchangeDiamond!.Value);
            Assert.True(panel.btnExchangeDiamond!.Interactable);
            Assert.False(panel.btnWatch!.Interactable);

            h.Tap(panel.btnExchangeDiamond);
            // One diamond adds 5 to the 3 held. The full 8 remain, so the exchange does not go on
            // to pay for a run.
            Assert.Equal(8, stamina.stamina);
            Assert.Equal(1, h.Record.diamond);
            Assert.Equal(now.AddSeconds(h.Tables.staminaRegenerationTime), stamina.NextStaminaTime);
            h.Host.RunSeconds(1.5f);
            Assert.False(panel.GameObject.ActiveSelf);
            Assert.Equal("8/50", h.Home.txtStamina!.Value);
        }
        finally { GameClock.UseSystemClock(); }
    }

    [Fact]
    public void Paying_for_a_run_shows_the_energy_cost_notice()
    {
        using var h = new HomeScene();
        var notice = Panel<PanelStaminaNotificationController>();
        Assert.False(notice.GameObject.ActiveSelf);
        // A new scene has enough energy, so this drag starts a run and pays its cost of 5, the
        // amount shown in the notice.
        HomeUpgradeTests.Drag(h);
        Assert.Equal(GamePlayManager.State.play, h.Scenario.Gm!.currentState);
        Assert.True(notice.GameObject.ActiveSelf);
        Assert.Equal("-5", notice.textStamina!.Value);
        h.Host.RunSeconds(2f);
        Assert.False(notice.GameObject.ActiveSelf);
    }

    [Fact]
    public void Exchanging_diamonds_for_energy_may_overflow_the_limit_and_leaves_the_clock_alone()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        GameClock.NowProvider = () => now;
        try
        {
            using var h = new HomeScene(diamond: 5);
            var stamina = h.Record.staminaInfo;
            // Two below the limit of 50, so that the purchase is certain to go over it.
            stamina.stamina = 48;
            h.Host.Step();
            var next = stamina.NextStaminaTime;
            h.Tap(h.Home.imgStamina!.Transform.Parent!.GameObject.GetComponent<Button>()!);
            var panel = Panel<PanelExchangeEnergy>();
            Assert.True(panel.GameObject.ActiveSelf);
            Assert.Equal(1, panel.diamond);
            h.Host.RunSeconds(0.4f);
            h.Tap(panel.buttonIncreaseQuantity!);
            Assert.Equal(2, panel.diamond);
            Assert.Equal("10", panel.textConversionOutput!.Value);
            // Two diamonds give 10 energy, taking 48 to 58 despite the limit, and 3 of the 5
            // diamonds remain.
            h.Tap(panel.buttonExchange!);
            Assert.Equal(58, stamina.stamina);
            Assert.Equal(3, h.Record.diamond);
            // Unlike the refill in the not-enough-energy panel, this exchange must not restart the
            // regeneration period.
            Assert.Equal(next, stamina.NextStaminaTime);
            Assert.False(panel.buttonExchange!.Interactable);
        }
        finally { GameClock.UseSystemClock(); }
    }

    /// <summary>
    /// Half the coin value is rounded down before it is multiplied: 7 gives 3 and so 3000 gold,
    /// while 1 gives 0 and so nothing.
    /// </summary>
    [Theory]
    [InlineData(7, 3000)]
    [InlineData(1, 0)]
    public void A_diamond_buys_a_thousand_times_half_the_coin_value_in_gold(long coinValue, long gold)
    {
        using var h = new HomeScene(diamond: 3);
        var table = (MainMountUpgradeInfo)h.Record.coinValueUpgradeData.info!;
        table.levelInfos[0].value = coinValue;
        Assert.Equal(gold, PanelExchangeGold.GetGoldFromDiamond(1));
        var panel = Panel<PanelExchangeGold>();
        panel.Show();
        h.Host.RunSeconds(0.4f);
        Assert.Equal(gold > 0, panel.buttonExchange!.Interactable);
        // The tap is made even when the button is disabled, because that is when the explaining
        // toast has to appear.
        h.Tap(panel.buttonExchange);
        if (gold > 0)
        {
            Assert.Equal(gold, h.Record.gold);
            Assert.Equal(2, h.Record.diamond);
        }
        else
        {
            // Nothing to buy: no diamond is taken, and the button says why.
            Assert.Equal(0, h.Record.gold);
            Assert.Equal(3, h.Record.diamond);
            Assert.Contains(PanelExchangeGold.TextNoGoldYet, h.Toasts());
        }
    }

    [Fact]
    public void With_no_diamonds_the_exchange_starts_at_0_and_leads_to_the_shop()
    {
        using var h = new HomeScene(diamond: 0);
        var panel = Panel<PanelExchangeGold>();
        panel.Show();
        h.Host.RunSeconds(0.4f);
        Assert.Equal(0, panel.diamond);
        // The quantity is held at the diamonds owned, so with none an increase leaves it at 0.
        h.Tap(panel.buttonIncreaseQuantity!);
        Assert.Equal(0, panel.diamond);
        // With nothing to exchange, the same button closes this panel and opens the shop.
        h.Tap(panel.buttonExchange!);
        h.Host.RunSeconds(0.5f);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(PanelShopController.Current!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Holding_increase_waits_0_7_s_then_steps_every_0_1_s_up_to_the_diamonds_held()
    {
        using var h = new HomeScene(diamond: 4);
        var panel = Panel<PanelExchangeEnergy>();
        panel.Show();
        h.Host.RunSeconds(0.4f);
        h.Press(panel.buttonIncreaseQuantity!);
        // After 40 frames the hold has not yet counted; the next frame makes the first step, and
        // six more frames, 0.1 s, make the second.
        h.Host.Run(40);
        Assert.Equal(1, panel.diamond);
        h.Host.Step();
        Assert.Equal(2, panel.diamond);
        h.Host.Run(6);
        Assert.Equal(3, panel.diamond);
        // Sixty frames would be enough for ten more steps, so stopping at 4 shows the limit set by
        // the diamonds held.
        h.Host.Run(60);
        Assert.Equal(4, panel.diamond);
        h.Lift(panel.buttonIncreaseQuantity!);
        Assert.Equal(4, panel.diamond);
    }

    [Fact]
    public void After_several_scenes_a_short_run_opens_one_panel_and_the_old_scenes_stay_quiet()
    {
        using var h = new HomeScene(diamond: 1);
        // Two reloads leave two earlier home scenes behind. A listener still attached from one of
        // them would open a second panel or log an error on the drag below.
        h.Reload();
        h.Reload();
        // Taken after the reloads, so only errors caused by the drag are counted.
        int errors = Log.ErrorCount;
        h.Record.staminaInfo.stamina = 0;
        h.Record.staminaInfo.AddStamina(0, refreshTime: true, overflow: false);
        HomeUpgradeTests.Drag(h);
        // Inactive panels are included so that a hidden leftover from an old scene is counted as
        // well.
        var panels = GameObject.FindObjectsOfType<PanelNotEnoughEnergy>(includeInactive: true);
        Assert.Single(panels);
        Assert.True(panels[0].GameObject.ActiveSelf);
        Assert.Equal(errors, Log.ErrorCount);
    }
}
