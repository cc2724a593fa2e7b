/*
 * Checks which home upgrade the autoplay shopper picks under a given policy, and how the simulated
 * pilot's reaction delay and aim error change where it steers. The shop tests open a home scene,
 * set the record's gold just below or exactly at a price read from the upgrade data, and treat a
 * null choice as saving up. The pilot tests need no scene: they step PilotReflexes by hand at 60
 * frames a second.
 */
using Zanqor.Game.Autoplay;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Home;

public class ShopPolicyTests
{
    [Fact]
    public void Fire_power_first_buys_fire_power_when_it_can_and_otherwise_saves_for_it()
    {
        using var h = new HomeScene(gold: 0);
        var r = h.Record;
        long power = r.firePowerUpgradeData.currentLevelInfo!.price;
        long cheapest = new[] { r.fireRateUpgradeData, r.idleCoinUpgradeData, r.coinValueUpgradeData }.Min(d => d.currentLevelInfo!.price);
        // Without a cheaper row, saving for fire power would look the same as having nothing to
        // buy.
        Assert.True(cheapest < power, "the table should have something cheaper than fire power");

        r.gold = power;
        var pick = AutoplayShopper.Choose(ShopPolicy.FirePowerFirst, out var tab, out bool bottom);
        Assert.Same(r.firePowerUpgradeData, pick);
        // The tab and the bottom flag must lead back to the chosen record through the panel's own
        // mapping, which gives the bottom row first.
        var (b, t) = PanelHomeUpgradeController.RecordsOf(tab);
        Assert.Same(pick, bottom ? b : t);

        // Short of fire power: the cheaper rows wait, although the cheapest one would take the gold.
        r.gold = power - 1;
        Assert.Null(AutoplayShopper.Choose(ShopPolicy.FirePowerFirst, out _, out _));
        Assert.NotNull(AutoplayShopper.Choose(ShopPolicy.Cheapest, out _, out _));

        // With gold for both, fire power still comes first.
        r.gold = power + cheapest;
        Assert.Same(r.firePowerUpgradeData, AutoplayShopper.Choose(ShopPolicy.FirePowerFirst, out _, out _));
    }

    [Fact]
    public void Round_robin_saves_up_for_the_row_whose_turn_it_is()
    {
        using var h = new HomeScene(gold: 0);
        var r = h.Record;
        // The turn is kept in static state, so it is reset to make fire power the first row here.
        AutoplayShopper.ResetPolicy();
        long first = r.firePowerUpgradeData.currentLevelInfo!.price;
        r.gold = first - 1;
        Assert.Null(AutoplayShopper.Choose(ShopPolicy.RoundRobin, out var tab, out bool bottom));
        // Even with nothing to buy, tab and bottom name the row being saved for.
        Assert.Equal((PanelHomeUpgradeType.MainShip, true), (tab, bottom));
        r.gold = first;
        Assert.Same(r.firePowerUpgradeData, AutoplayShopper.Choose(ShopPolicy.RoundRobin, out _, out _));
        Assert.True(AutoplayShopper.CheapestNextPrice() > 0);
    }

    [Fact]
    public void A_sharp_pilot_aims_at_once_and_a_slow_one_sees_the_field_late()
    {
        var sharp = new PilotReflexes(PilotSkill.Sharp, 1);
        Assert.Equal(3f, sharp.Aim(3f, 0f, 1 / 60f));

        var slow = new PilotReflexes(new PilotSkill(ReactionSeconds: 0.1f), 1);
        var aims = new List<float>();
        // The target equals the frame number, so the aim tells which frame the pilot sees: 5 at
        // frame 11.
        for (int frame = 0; frame < 12; frame++) aims.Add(slow.Aim(frame, -5f, 1 / 60f));
        // Until something was seen 0.1 s ago the craft stays; then the target of six frames before.
        Assert.Equal(-5f, aims[0]);
        Assert.Equal(5f, aims[11], 3);
    }

    [Fact]
    public void The_aim_error_holds_for_half_a_second_and_repeats_for_the_same_seed()
    {
        var skill = new PilotSkill(AimNoise: 0.5f, Seed: 42);
        var a = new PilotReflexes(skill, 7);
        var b = new PilotReflexes(skill, 7);
        var errors = new List<float>();
        for (int frame = 0; frame < 120; frame++)
        {
            float x = a.Aim(1f, 0f, 1 / 60f);
            Assert.Equal(x, b.Aim(1f, 0f, 1 / 60f));
            errors.Add(x - 1f);
        }
        // Half a second is 30 frames: 0 to 29 share one error, and 31 is past the change.
        Assert.Equal(errors[0], errors[29]);
        Assert.NotEqual(errors[0], errors[31]);
        Assert.All(errors, e => Assert.InRange(e, -5f * 0.5f, 5f * 0.5f));
        Assert.Contains(errors, e => e != 0f);
    }
}
