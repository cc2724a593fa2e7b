/*
 * Drives the home screen's upgrade panel through simulated fingers and navigation keys, then
 * checks the record's levels and gold against what the rows, toasts and analytics lines show. Each
 * test builds its own HomeScene, puts the record in the state it needs, and opens a tab after
 * that. Input is queued and takes effect when the host steps frames, so every press is followed by
 * a step and panel movements by a wait. The later classes reach the same controls through the
 * focus system, with and without a running tutorial.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Home;

public class HomeUpgradeTests
{
    [Fact]
    public void The_first_home_screen_offers_only_the_run_and_the_next_one_brings_the_controls()
    {
        // Building the scene with firstHome leaves the fresh record as it is, so the home screen
        // shows for the first time here. The flag checked below is already cleared by that
        // showing, which is why the next load brings the controls.
        using var h = new HomeScene(firstHome: true);
        var home = h.Home;
        Assert.All(home.Toggles, t => Assert.False(t!.GameObject.ActiveSelf));
        Assert.False(home.buttonConfiguration!.GameObject.ActiveSelf);
        Assert.False(home.idleCoinContainer!.ActiveSelf);
        Assert.False(home.levelScrollerController!.GameObject.ActiveSelf);
        Assert.False(h.Record.isFirstTimeShowHomePanel);

        h.Reload();
        // The scene was loaded anew, so the controller is fetched again; the earlier reference
        // belongs to the previous load.
        home = h.Home;
        Assert.All(home.Toggles, t => Assert.True(t!.GameObject.ActiveInHierarchy));
        Assert.True(home.buttonConfiguration!.GameObject.ActiveInHierarchy);
        Assert.True(home.idleCoinContainer!.ActiveInHierarchy);
        Assert.True(home.levelScrollerController!.GameObject.ActiveInHierarchy);
        Assert.Equal("Level 1", home.txtLevel!.Value);
    }

    [Fact]
    public void Buying_fire_power_takes_the_price_raises_the_level_logs_it_and_the_next_run_hits_harder()
    {
        using var h = new HomeScene(gold: 1000);
        var power = h.Record.firePowerUpgradeData;
        var info = power.info!;
        // A level's price is what it costs to leave that level: row 1 is paid to go from 1 to 2,
        // and row 2 holds the value in force afterwards.
        long price = info.GetUpgradeLevelInfo(1)!.price;
        long nextValue = info.GetUpgradeLevelInfo(2)!.value;
        h.OpenTab(PanelHomeUpgradeType.MainShip);
        Assert.True(h.Home.IsUpgradePanelShown);
        var row = h.Home.upgradeController!.rowBottom!;
        Assert.Same(power, row.upgradeData);
        Assert.Equal(Constant.FormatNumber(price), row.txtUpgradePrice!.Value);

        // Counted before the tap so that effects created earlier don't matter; the purchase must
        // add exactly one.
        int effects0 = Zanqor.Game.Effects.EffectManager.Instance!.effectsCreated;
        h.Tap(row.btnUpgrade!);
        Assert.Equal(1000 - price, h.Record.gold);
        Assert.Equal(2, power.level);
        Assert.Equal(effects0 + 1, Zanqor.Game.Effects.EffectManager.Instance.effectsCreated);   // the upgrade's flash at the craft
        Assert.Equal(info.description + " (Lv2)", row.txtUpgradeDescription!.Value);
        Assert.Equal(Constant.FormatNumber(nextValue), row.txtUpgradeValue!.Value);
        Assert.Equal(Constant.FormatNumber(1000 - price), h.Home.txtGold!.Value);
        // Single fails on a missing line as well as on a duplicate, so one purchase must log one
        // upgrade.
        var line = Assert.Single(h.Scenario.AnalyticsLines(), l => l.Contains("\"upgrade\""));
        Assert.Contains("\"upgrade_type\":\"FirePower\"", line);
        // The logged level is the one bought from, 1, although the record already stands at 2. The
        // pattern takes the number with or without quotes, and the closing comma or brace keeps 10
        // or 12 from passing as 1.
        Assert.Matches("\"upgrade_level\":\"?1\"?[,}]", line);

        // Closing the panel with the mask and starting a run: the gun fires at the new value.
        h.TapAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.8f));
        h.Host.RunSeconds(0.5f);
        Assert.False(h.Home.IsUpgradePanelShown);
        var gm = h.Scenario.Gm!;
        Drag(h);
        Assert.Equal(GamePlayManager.State.play, gm.currentState);
        Assert.Equal(nextValue, gm.Mount!.gunController!.gunValueDetail.damage);
    }

    /// <summary>
    /// Starts a run from the home screen with a small sideways drag of 8 units from the screen's
    /// centre. Down, move and up each get their own frame, so the move is seen while the finger is
    /// down. An open upgrade panel has to be closed first, as the caller above does.
    /// </summary>
    internal static void Drag(HomeScene h)
    {
        var c = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.5f);
        Input.PushFingerDown(0, c);
        h.Host.Step();
        Input.PushFingerMove(0, c + new System.Numerics.Vector2(8, 0));
        h.Host.Step();
        Input.PushFingerUp(0, c);
        h.Host.Step();
    }

    [Fact]
    public void Short_of_gold_the_button_is_disabled_and_explains_itself()
    {
        using var h = new HomeScene(gold: 10);
        h.OpenTab(PanelHomeUpgradeType.MainShip);
        var row = h.Home.upgradeController!.rowBottom!;
        Assert.False(row.btnUpgrade!.Interactable);
        h.Tap(row.btnUpgrade);
        // The whole list is compared, so the tap must give this one toast and no other.
        Assert.Equal(new[] { PanelHomeUpgradeRowController.TextNotEnoughGoldButton }, h.Toasts());
        Assert.Equal(10, h.Record.gold);
        Assert.Equal(1, h.Record.firePowerUpgradeData.level);
        // Bought any other way while short, it says so and changes nothing.
        row.Upgrade();
        // The direct call goes past the disabled button and meets the row's own gold check, which
        // has a different text. Contains is used because the tap's toast may still be open.
        Assert.Contains(PanelHomeUpgradeRowController.TextNotEnoughGoldToast, h.Toasts());
        Assert.Equal(1, h.Record.firePowerUpgradeData.level);
    }

    [Fact]
    public void At_the_last_strength_row_the_price_reads_MAX_and_the_button_stays_disabled()
    {
        using var h = new HomeScene(mapLevel: 20, gold: 1_000_000_000);
        var mount = h.Record.mountData.mounts.First(m => m.mountType == MountType.Mount01EnergyCircle);
        h.Record.mountData.selectedMountType = MountType.Mount01EnergyCircle;
        var table = (Mount01StrengthUpgradeInfo)mount.strengthUpgradeData.info!;
        // The highest level is searched for, so the test doesn't depend on the order or the length
        // of the table.
        int last = table.levelInfos.Max(r => r.level);
        mount.strengthUpgradeData.level = last;
        // With the main fire rate five levels ahead and a billion gold, neither a lagging main gun
        // nor a lack of gold can account for the disabled button.
        h.Record.fireRateUpgradeData.level = last + 5;
        h.OpenTab(PanelHomeUpgradeType.SideGun);
        var row = h.Home.upgradeController!.rowTop!;
        Assert.Same(mount.strengthUpgradeData, row.upgradeData);
        Assert.Equal(PanelHomeUpgradeRowController.TextMax, row.txtUpgradePrice!.Value);
        Assert.False(row.btnUpgrade!.Interactable);
        // Baseline for both attempts below, the direct call and the tap: neither may take gold or
        // raise the level past the table's end.
        long gold = h.Record.gold;
        row.Upgrade();
        h.Tap(row.btnUpgrade);
        Assert.Equal(last, mount.strengthUpgradeData.level);
        Assert.Equal(gold, h.Record.gold);
    }

    /// <summary>
    /// A side gun may catch up with the main gun but not pass it: at 7 against 7 the button is
    /// disabled, at 6 against 7 one more level is allowed. Gold is plentiful in both cases, so the
    /// levels decide.
    /// </summary>
    [Theory]
    [InlineData(7, 7, false)]
    [InlineData(6, 7, true)]
    public void A_side_gun_fire_power_row_waits_for_the_main_fire_power(int sideLevel, int mainLevel, bool enabled)
    {
        using var h = new HomeScene(mapLevel: 20, gold: 1_000_000_000);
        h.Record.mountData.selectedMountType = MountType.Mount01EnergyCircle;
        var mount = h.Record.mountData.GetSelectedMount()!;
        mount.firePowerUpgradeData.level = sideLevel;
        h.Record.firePowerUpgradeData.level = mainLevel;
        h.OpenTab(PanelHomeUpgradeType.SideGun);
        var row = h.Home.upgradeController!.rowBottom!;
        Assert.Same(mount.firePowerUpgradeData, row.upgradeData);
        Assert.Equal(enabled, row.btnUpgrade!.Interactable);
        if (!enabled)
        {
            h.Tap(row.btnUpgrade);
            Assert.Contains(PanelHomeUpgradeRowController.TextUpgradeMainFirst, h.Toasts());
            Assert.Equal(sideLevel, mount.firePowerUpgradeData.level);
        }
    }

    [Fact]
    public void Holding_the_button_repeats_after_0_7_s_then_every_0_1_s_and_stops_when_disabled()
    {
        using var h = new HomeScene();
        var rate = h.Record.fireRateUpgradeData;
        var info = rate.info!;
        // Gold for exactly five purchases.
        long five = 0;
        // Sums the prices of levels 1 to 5, which takes the rate from 1 to 6 and leaves nothing
        // for a sixth purchase.
        for (int l = 1; l <= 5; l++) five += info.GetUpgradeLevelInfo(l)!.price;
        h.Record.gold = five;
        h.OpenTab(PanelHomeUpgradeType.MainShip);
        var row = h.Home.upgradeController!.rowTop!;
        Assert.Same(rate, row.upgradeData);

        h.Press(row.btnUpgrade!);
        // The press frame counted once; 0.7 s is reached on the 42nd counted frame.
        h.Host.Run(40);
        Assert.Equal(1, rate.level);
        h.Host.Step();
        Assert.Equal(2, rate.level);
        // At 60 frames a second 0.1 s is six frames: five change nothing and the sixth buys.
        h.Host.Run(5);
        Assert.Equal(2, rate.level);
        h.Host.Step();
        Assert.Equal(3, rate.level);
        // Thirty more frames are five intervals, but the gold lasts for three: 3 becomes 6, the
        // gold reaches 0 and the button is disabled, which ends the repeats.
        h.Host.Run(6 * 5);
        Assert.Equal(6, rate.level);
        Assert.Equal(0, h.Record.gold);
        Assert.False(row.btnUpgrade!.Interactable);
        // Lifting after the repeats is quiet: no purchase and no complaint.
        h.Lift(row.btnUpgrade!);
        Assert.Equal(6, rate.level);
        Assert.Empty(h.Toasts());
        Assert.Equal(5, h.Scenario.AnalyticsLines().Count(l => l.Contains("\"upgrade\"")));
    }

    [Fact]
    public void Lifting_a_held_button_counts_as_one_more_tap()
    {
        using var h = new HomeScene(gold: 1_000_000);
        var rate = h.Record.fireRateUpgradeData;
        h.OpenTab(PanelHomeUpgradeType.MainShip);
        var row = h.Home.upgradeController!.rowTop!;
        h.Press(row.btnUpgrade!);
        // The press frame and these 41 make 42, just enough for the first repeat.
        h.Host.Run(41);
        Assert.Equal(2, rate.level);
        h.Lift(row.btnUpgrade!);
        Assert.Equal(3, rate.level);
        // Twenty frames would hold three more repeats of six frames, so an unchanged level shows
        // that lifting ended the hold.
        h.Host.Run(20);
        Assert.Equal(3, rate.level);
    }
}

public class HomeWithoutMouseTests
{
    /// <summary>
    /// Queues one navigation command and runs frames so that the focus system takes it. A key press
    /// needs two calls, ConfirmDown and then ConfirmUp.
    /// </summary>
    private static void Nav(HomeScene h, NavigationCommand c, int frames = 1)
    {
        GameEngine.Current.UI.Focus.Push(c);
        h.Host.Run(frames);
    }

    [Fact]
    public void An_upgrade_is_bought_and_the_panel_left_with_keys_alone()
    {
        using var h = new HomeScene(gold: 1000);
        var power = h.Record.firePowerUpgradeData;
        long price = power.info!.GetUpgradeLevelInfo(1)!.price;
        var focus = GameEngine.Current.UI.Focus;
        var tab = h.Home.Toggles[(int)PanelHomeUpgradeType.MainShip]!;
        // Tab through the home screen's controls to the Ship tab and press it.
        Nav(h, NavigationCommand.Next);
        // The bound of 20 steps makes an unreachable tab fail at the assertion below instead of
        // looping forever.
        for (int i = 0; i < 20 && focus.Focused != tab; i++) Nav(h, NavigationCommand.Next);
        Assert.Same(tab, focus.Focused);
        Nav(h, NavigationCommand.ConfirmDown);
        Nav(h, NavigationCommand.ConfirmUp);
        h.Host.RunSeconds(0.4f);
        Assert.True(h.Home.IsUpgradePanelShown);
        // The fire-power row's button, reached with the keys, buys one level.
        var buy = h.Home.upgradeController!.rowBottom!.btnUpgrade!;
        // Focus is tested before each step, so nothing is pushed if the button already has it.
        for (int i = 0; i < 20 && focus.Focused != buy; i++) Nav(h, NavigationCommand.Next);
        Assert.Same(buy, focus.Focused);
        Nav(h, NavigationCommand.ConfirmDown);
        Nav(h, NavigationCommand.ConfirmUp);
        Assert.Equal(2, power.level);
        Assert.Equal(1000 - price, h.Record.gold);
        // The back key closes the panel: nothing was touched with a pointer.
        Input.PushBackKey();
        h.Host.RunSeconds(0.5f);
        Assert.False(h.Home.IsUpgradePanelShown);
        Assert.True(focus.Visible);
    }
}

public class TutorialWithKeysTests
{
    [Fact]
    public void The_keys_reach_only_the_tutorials_highlighted_control_and_pressing_it_goes_on()
    {
        // Without tutorials: true the scene would skip the tutorial as soon as home is framed, and
        // the next assertion would fail.
        using var h = new HomeScene(gold: 1000, tutorials: true);
        Assert.True(StepByStepTutorialController.isPlaying);
        var focus = GameEngine.Current.UI.Focus;
        // The expected control is taken from the tutorial's own highlight, so the test doesn't
        // name the step's button itself.
        var highlighted = StepByStepTutorialController.Instance!.forcedClickController!.focusedRect!.GameObject.GetComponent<Zanqor.Engine.Button>();
        focus.Push(NavigationCommand.Next);
        h.Host.Step();
        // One candidate means that moving the focus can't leave the highlighted control while the
        // tutorial holds the screen.
        Assert.Same(highlighted, Assert.Single(focus.Candidates));
        focus.Push(NavigationCommand.ConfirmDown);
        h.Host.Step();
        focus.Push(NavigationCommand.ConfirmUp);
        h.Host.RunSeconds(0.4f);
        Assert.True(h.Home.toggleMainShip!.IsOn);   // the tutorial's first step was taken
    }
}
