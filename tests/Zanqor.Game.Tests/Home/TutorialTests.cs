/*
 * Plays the guided home-screen tutorials through taps and checks which one starts, what it points
 * at and what it leaves in the record. Reload edits the record and opens the home again, and that
 * is when a tutorial is chosen anew. TouchFocus then walks through the steps by tapping whatever
 * is focused. An outstanding fire rate tutorial holds back the one for the new ship, so the tests
 * set levels, gold and shown flags to bring up the one they want.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Home;

public class TutorialTests
{
    /// <summary>
    /// Read through the static instance at each use, so that a test does not hold on to a
    /// controller across a Reload.
    /// </summary>
    private static StepByStepTutorialController Tutorial => StepByStepTutorialController.Instance!;
    private static ForcedTutorialController Focus => Tutorial.forcedClickController!;

    /// <summary>
    /// Taps the rectangle focused at this moment, then waits 0.4 s so the tutorial can move its
    /// focus or close before the caller looks. It fails at once when no focus is shown.
    /// </summary>
    private static void TouchFocus(HomeScene h)
    {
        Assert.True(Focus.GameObject.ActiveInHierarchy);
        h.Tap(Focus.focusedRect!);
        h.Host.RunSeconds(0.4f);
    }

    [Fact]
    public void Without_gold_for_the_first_fire_power_there_is_no_tutorial_and_the_check_comes_back()
    {
        using var h = new HomeScene(firstHome: true, tutorials: true);
        h.Host.RunSeconds(0.5f);
        Assert.False(StepByStepTutorialController.isPlaying);
        // The flag stays false when gold is short, which is why the next opening with 1000 gold
        // can still start the tutorial.
        Assert.False(h.Record.didShowTutorialUpgrade);
        h.Reload(r => r.gold = 1000);
        Assert.True(StepByStepTutorialController.isPlaying);
        Assert.Equal(StepByStepTutorialController.TextFirePower, Tutorial.lastTutorial);
    }

    [Fact]
    public void The_fire_power_tutorial_swallows_other_touches_and_the_back_key_and_upgrades_once()
    {
        using var h = new HomeScene(gold: 1000, tutorials: true);
        var home = h.Home;
        long price = h.Record.firePowerUpgradeData.currentLevelInfo!.price;
        Assert.True(StepByStepTutorialController.isPlaying);
        // The flag is set when the tutorial starts, before anything has been bought.
        Assert.True(h.Record.didShowTutorialUpgrade);
        Assert.Same(home.toggleMainShip!.RectTransform, Focus.Target);
        Assert.Equal(StepByStepTutorialController.TextFirePower, Focus.txtDescription!.Value);
        Assert.True(Focus.descriptionContainer!.ActiveSelf);

        // Elsewhere: the gold tab, a drag to start, the back key: nothing happens.
        h.Tap(home.toggleGold!);
        Assert.False(home.toggleGold!.IsOn);
        HomeUpgradeTests.Drag(h);
        Assert.Equal(GamePlayManager.State.none, h.Scenario.Gm!.currentState);
        Input.PushBackKey();
        h.Host.Step();
        Assert.Empty(PopupManager.Instance!.popupsActive);

        TouchFocus(h);
        Assert.True(home.toggleMainShip.IsOn);
        // The first touch opened the main ship tab, so the focus moves on to the buy button of its
        // bottom row. Only the first step shows the description.
        Assert.Same(home.upgradeController!.rowBottom!.btnUpgrade!.RectTransform, Focus.Target);
        Assert.False(Focus.descriptionContainer.ActiveSelf);
        TouchFocus(h);
        Assert.Equal(2, h.Record.firePowerUpgradeData.level);
        // One price is gone and the level went from 1 to 2, so the touch bought exactly once.
        Assert.Equal(1000 - price, h.Record.gold);
        Assert.False(StepByStepTutorialController.isPlaying);
        Assert.False(Focus.GameObject.ActiveSelf);
        // Once over, the back key works again: it first leaves the open upgrade panel, then asks before quitting.
        h.Host.RunSeconds(0.3f);
        Input.PushBackKey();
        h.Host.Step();
        Assert.Empty(PopupManager.Instance!.popupsActive);
        h.Host.RunSeconds(0.3f);
        Assert.False(home.IsUpgradePanelShown);
        Input.PushBackKey();
        h.Host.Step();
        Assert.Single(PopupManager.Instance!.popupsActive);
    }

    [Fact]
    public void From_map_level_5_the_fire_rate_tutorial_comes_back_until_the_fire_rate_is_upgraded()
    {
        using var h = new HomeScene(tutorials: true);
        // The fire power tutorial is marked as shown so that it does not run in place of this one.
        h.Reload(r => { r.mapLevel = 5; r.gold = 1000; r.didShowTutorialUpgrade = true; });
        Assert.Equal(StepByStepTutorialController.TextFireRate, Tutorial.lastTutorial);
        // Skipping buys nothing. The fire rate is still at its first level, so the tutorial
        // returns on the next opening.
        Tutorial.Skip();
        h.Reload();
        Assert.True(StepByStepTutorialController.isPlaying);
        Assert.Equal(StepByStepTutorialController.TextFireRate, Tutorial.lastTutorial);
        TouchFocus(h);
        TouchFocus(h);
        Assert.Equal(2, h.Record.fireRateUpgradeData.level);
        h.Reload();
        Assert.False(StepByStepTutorialController.isPlaying);
        Assert.Null(Tutorial.lastTutorial);
    }

    [Fact]
    public void Short_of_gold_for_the_fire_rate_not_even_the_new_ship_tutorial_runs()
    {
        using var h = new HomeScene(tutorials: true);
        // Level 8 is high enough for both tutorials. With no gold the fire rate one cannot run,
        // and the new ship one keeps waiting with its flag unset.
        h.Reload(r => { r.mapLevel = 8; r.gold = 0; r.didShowTutorialUpgrade = true; });
        h.Host.RunSeconds(0.3f);
        Assert.False(StepByStepTutorialController.isPlaying);
        Assert.False(h.Record.didShowTutorialNewMount);
    }

    [Fact]
    public void The_new_ship_tutorial_runs_once_past_the_side_gun_level_and_selects_the_second_ship()
    {
        using var h = new HomeScene(tutorials: true);
        // Fire rate level 2 settles the earlier tutorial, which leaves the new ship as the next in
        // line.
        h.Reload(r => { r.mapLevel = 6; r.didShowTutorialUpgrade = true; r.fireRateUpgradeData.level = 2; });
        Assert.Equal(StepByStepTutorialController.TextNewShip, Tutorial.lastTutorial);
        Assert.True(h.Record.didShowTutorialNewMount);
        Assert.Same(h.Home.toggleSideGun!.RectTransform, Focus.Target);
        TouchFocus(h);
        var second = h.Home.upgradeController!.mountListController!.cellControllers[1];
        Assert.Same(RectTransform.Of(second.GameObject), Focus.Target);
        TouchFocus(h);
        // Cell 1 of the list stands for mounts[1] in the record, so touching it must select that
        // same entry.
        Assert.Equal(h.Record.mountData.mounts[1].mountType, h.Record.mountData.selectedMountType);
        Assert.True(h.Record.mountData.mounts[1].hasSeenByUser);
        Assert.False(StepByStepTutorialController.isPlaying);
        h.Reload();
        Assert.False(StepByStepTutorialController.isPlaying);
    }
}
