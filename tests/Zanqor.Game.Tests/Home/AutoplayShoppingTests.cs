/*
 * Checks the automatic player's shopping, once over a long simulated session and once as a single
 * decision. The session test lets the pilot play and buy, then compares the saved progress, the
 * purchase counter and the analytics log. The decision test sets the gold by hand and asks
 * AutoplayShopper for its pick.
 */
using Zanqor.Game.Autoplay;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Home;

public class AutoplayShoppingTests
{
    [Fact]
    public void The_pilot_plays_runs_and_spends_the_gold_on_upgrades_between_them()
    {
        // The fixed seed is passed in so that the long session does not depend on chance.
        using var s = new GameScenario(autoplay: true, seed: 5);
        // The counter is static and outlives a scenario, so purchases from an earlier one would
        // otherwise be counted here.
        AutoplayShopper.purchases = 0;
        s.Host.Run(60_000);
        var r = DataManager.Instance;
        Assert.True(r.mapLevel > 2, $"map level {r.mapLevel}");
        Assert.True(r.firePowerUpgradeData.level > 1, $"fire power level {r.firePowerUpgradeData.level}");
        Assert.True(AutoplayShopper.purchases > 0);
        // Every purchase is logged; the fire-power tutorial, which the pilot follows, buys one more itself.
        Assert.True(r.didShowTutorialUpgrade);
        Assert.InRange(s.AnalyticsLines().Count(l => l.Contains("\"upgrade\"")), AutoplayShopper.purchases + 1, AutoplayShopper.purchases + 2);
        Assert.Equal(0, AutoplayPilot.directCollects);
    }

    [Fact]
    public void The_cheapest_affordable_upgrade_is_chosen_and_none_when_the_gold_is_short()
    {
        using var h = new HomeScene(gold: 0);
        Assert.Null(AutoplayShopper.Cheapest(out _, out _));
        var r = h.Record;
        long rate = r.fireRateUpgradeData.currentLevelInfo!.price, power = r.firePowerUpgradeData.currentLevelInfo!.price;
        long idle = r.idleCoinUpgradeData.currentLevelInfo!.price, coin = r.coinValueUpgradeData.currentLevelInfo!.price;
        long cheapest = new[] { rate, power, idle, coin }.Min();
        // Gold equal to the lowest price, and not one more, shows that an upgrade can be bought
        // with the exact amount.
        r.gold = cheapest;
        var pick = AutoplayShopper.Cheapest(out var tab, out bool bottom);
        Assert.NotNull(pick);
        // Prices are compared and not records, so a tie between two equally cheap upgrades does
        // not fail the test.
        Assert.Equal(cheapest, pick!.currentLevelInfo!.price);
        var (b, t) = PanelHomeUpgradeController.RecordsOf(tab);
        // The tab and the bottom flag must lead back to the very record that was picked, since
        // together they tell the caller which row to press.
        Assert.Same(pick, bottom ? b : t);
    }
}
