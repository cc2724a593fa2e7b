/*
 * Checks the home screen's mounts, the upgrade rows they feed, the notice badges and the energy
 * countdown. Each test builds a HomeScene at a chosen map level and gold, opens tabs or taps
 * cells, and compares the widgets with the saved record behind them. Badges are recalculated on a
 * refresh and not when the gold changes, so tests that edit the record call Refresh before
 * looking. Log warnings are compared with a count taken beforehand, because refreshing repeatedly
 * must not repeat them.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Home;

public class HomeMountAndBadgeTests
{
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_side_gun_tab_opens_after_its_unlock_level(int mapLevel, bool offered)
    {
        using var h = new HomeScene(mapLevel: mapLevel, gold: 1_000_000);
        // The two cases rest on this table value: level 5 itself is still locked, and only a map
        // level above it opens the tab.
        Assert.Equal(5, h.Tables.sideGunUnlockLevel);
        var tab = h.Home.toggleSideGun!;
        Assert.Equal(offered, tab.Interactable);
        if (!offered)
        {
            Assert.False(h.HasBadge(tab));
            // A locked tab still reacts to a tap, but only with the toast; the selection does not
            // change.
            h.Tap(tab);
            Assert.False(tab.IsOn);
            Assert.Equal(new[] { "Please clear level 5 to unlock this feature" }, h.Toasts());
        }
        else
        {
            // The energy-circle mount (unlocked past level 5) has not been seen: the tab says so.
            Assert.True(h.HasBadge(tab));
            h.OpenTab(PanelHomeUpgradeType.SideGun);
            Assert.True(tab.IsOn);
            Assert.True(h.Home.upgradeController!.mountListController!.GameObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_classic_mount_on_the_side_gun_tab_shows_the_empty_panel()
    {
        using var h = new HomeScene(mapLevel: 8);
        h.OpenTab(PanelHomeUpgradeType.SideGun);
        var up = h.Home.upgradeController!;
        // The default mount has no side-gun upgrades to offer, so both rows are hidden and the
        // empty panel takes their place.
        Assert.True(up.panelUpgradeEmpty!.ActiveInHierarchy);
        Assert.False(up.rowBottom!.GameObject.ActiveSelf);
        Assert.False(up.rowTop!.GameObject.ActiveSelf);
        // Changing tabs has to undo that state and bind the rows to other records. The same
        // instances are required, because a purchase through a row must change the saved record
        // and not a copy.
        h.OpenTab(PanelHomeUpgradeType.Gold);
        Assert.False(up.panelUpgradeEmpty!.ActiveSelf);
        Assert.Same(h.Record.idleCoinUpgradeData, up.rowBottom!.upgradeData);
        Assert.Same(h.Record.coinValueUpgradeData, up.rowTop!.upgradeData);
        Assert.False(up.mountListController!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void A_mount_unlocks_past_its_level_and_selecting_it_marks_it_seen_and_flies_it(int mapLevel, bool selectable)
    {
        using var h = new HomeScene(mapLevel: mapLevel);
        var info = h.Tables.GetMountInfo(MountType.Mount02BigLaze)!;
        // The unlock level is set by hand so that cases 10 and 11 fall on either side of it,
        // whatever the table holds.
        info.unlockLevel = 10;
        h.OpenTab(PanelHomeUpgradeType.SideGun);
        var list = h.Home.upgradeController!.mountListController!;
        var cell = list.cellControllers.First(c => c.mountDetail!.mountType == MountType.Mount02BigLaze);
        var detail = cell.mountDetail!;
        Assert.False(detail.hasSeenByUser);
        Assert.Equal(selectable, cell.IsUnlocked);
        Assert.Equal(selectable, cell.unlockedContainer!.ActiveSelf);
        Assert.Equal(!selectable, cell.notUnlockedContainer!.ActiveSelf);
        // A locked mount that has not been seen carries no badge; only one that is both unlocked
        // and unseen does.
        Assert.Equal(selectable, h.HasBadge(cell));

        h.Tap(cell);
        if (!selectable)
        {
            Assert.Equal(new[] { "Please clear level 10 to unlock" }, h.Toasts());
            // The tap on a locked cell explains itself and leaves the earlier selection in the
            // saved record.
            Assert.Equal(MountType.Mount00Normal, h.Record.mountData.selectedMountType);
            return;
        }
        Assert.Equal(MountType.Mount02BigLaze, h.Record.mountData.selectedMountType);
        Assert.True(detail.hasSeenByUser);
        Assert.False(h.HasBadge(cell));
        Assert.True(cell.selectedFrame!.ActiveSelf);
        // The side gun's rows now show this mount's records, and the craft on screen is this mount.
        Assert.Same(detail.firePowerUpgradeData, h.Home.upgradeController!.rowBottom!.upgradeData);
        // The record changes with the tap, but the craft is looked up only after one more frame
        // has run.
        h.Host.Step();
        var mount = h.Scenario.Gm!.Mount!;
        Assert.Equal(MountType.Mount02BigLaze, mount.mountType);
        Assert.Equal("mount02", mount.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void Tab_badges_follow_what_the_gold_can_buy_and_leave_the_open_tab_alone()
    {
        using var h = new HomeScene(gold: 0);
        var home = h.Home;
        Assert.False(h.HasBadge(home.toggleMainShip!));
        Assert.False(h.HasBadge(home.toggleGold!));
        h.Record.gold = 1_000_000;
        home.Refresh();
        Assert.True(h.HasBadge(home.toggleMainShip!));
        Assert.True(h.HasBadge(home.toggleGold!));
        // Opening the tab takes the badge off the tab itself and leaves one on the row's button,
        // where the purchase can be made.
        h.OpenTab(PanelHomeUpgradeType.MainShip);
        Assert.False(h.HasBadge(home.toggleMainShip!));
        Assert.True(h.HasBadge(home.toggleGold!));
        Assert.True(h.HasBadge(home.upgradeController!.rowBottom!.btnUpgrade!));
        // Spending it all takes the badges off again.
        h.Record.gold = 0;
        home.Refresh();
        Assert.False(h.HasBadge(home.toggleGold!));
        Assert.False(h.HasBadge(home.upgradeController!.rowBottom!.btnUpgrade!));
        // Equal counts mean that no element holds two badges after all the refreshes above.
        Assert.Equal(NoticeBadgeManager.Instance!.currentNoticeBadgeStore.Count,
            NoticeBadgeManager.Instance.currentNoticeBadgeStore.Select(e => e.rect).Distinct().Count());
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_encyclopedia_badge_never_shows_at_map_levels_1_and_2(int mapLevel, bool shown)
    {
        using var h = new HomeScene(mapLevel: mapLevel);
        var reward = h.Tables.vireriduroInfo.rewardPrizeInfos.First();
        // The record meets the first reward's level and kill count exactly, so a reward is waiting
        // in both cases and only the map level decides whether the badge shows.
        h.Record.killRecords.Add(new MonsterKillRecord(global::Zanqor.Game.Enemies.EnemyController.TypeEnemy.Monster00Normal) { level = reward.level, kills = reward.killRequired });
        h.Home.Refresh();
        Assert.Equal(shown, h.HasBadge(h.Home.buttonConfiguration!));
        // The slide-out menu's encyclopedia button carries it too.
        Assert.Equal(shown, h.HasBadge(PanelHiddenConfigurationMenu.Current!.buttonShowVireriduroPanel!));
    }

    [Fact]
    public void Badges_are_one_per_element_pooled_and_cleared_for_elements_that_are_gone()
    {
        using var h = new HomeScene();
        var badges = NoticeBadgeManager.Instance!;
        var a = RectTransform.Create("A", h.Home.Transform);
        var b = RectTransform.Create("B", h.Home.Transform);
        var first = badges.ShowBadgeOnPanel(a);
        Assert.NotNull(first);
        // A second request for the same element returns null and adds nothing to the store.
        Assert.Null(badges.ShowBadgeOnPanel(a));
        Assert.Single(badges.currentNoticeBadgeStore, e => e.rect == a);
        badges.HideAllBadgeOnPanel(a);
        Assert.False(badges.IsShowingBadgeForPanel(a));
        var again = badges.ShowBadgeOnPanel(b, new System.Numerics.Vector3(3, 4, 0));
        // Hiding put the badge back in the pool, so the same object returns for another element.
        // Its parent, offset and scale have to be set anew or it would keep those of its previous
        // use.
        Assert.Same(first, again);
        Assert.Same(b.Transform, again!.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector2(3, 4), RectTransform.Of(again.GameObject).AnchoredPosition);
        Assert.Equal(System.Numerics.Vector3.One, again.Transform.LocalScale);
        GameObject.Destroy(b.GameObject);
        // The destruction takes effect with the frame, so the step has to come before the store is
        // checked.
        h.Host.Step();
        // This call names A, which has no badge any more, yet it also drops the entry of the
        // destroyed B.
        badges.HideAllBadgeOnPanel(a);
        Assert.DoesNotContain(badges.currentNoticeBadgeStore, e => e.rect == b);
    }

    [Fact]
    public void A_row_the_tables_cannot_give_is_disabled_with_a_reason_and_logged_once()
    {
        using var h = new HomeScene(mapLevel: 20, gold: 1_000_000_000);
        // A mount with side-gun upgrades is selected, since the default one would show the empty
        // panel and no row.
        h.Record.mountData.selectedMountType = MountType.Mount01EnergyCircle;
        var mount = h.Record.mountData.GetSelectedMount()!;
        // The level lies beyond what the tables describe. Map level and gold are both high, so the
        // missing entry is the only reason left for a disabled row.
        mount.strengthUpgradeData.level = 999;
        int warnings = Log.WarningCount;
        h.OpenTab(PanelHomeUpgradeType.SideGun);
        var row = h.Home.upgradeController!.rowTop!;
        Assert.False(row.btnUpgrade!.Interactable);
        Assert.Equal("-", row.txtUpgradeValue!.Value);
        h.Home.Refresh();
        h.Home.Refresh();
        // The tab was opened and then refreshed twice, yet one warning is all that may be added.
        Assert.Equal(warnings + 1, Log.WarningCount);
        h.Tap(row.btnUpgrade);
        Assert.Contains(PanelHomeUpgradeRowController.TextNotAvailable, h.Toasts());
        // The tap on the disabled row gives its reason and must not raise the level.
        Assert.Equal(999, mount.strengthUpgradeData.level);
    }

    [Fact]
    public void A_mount_whose_sprite_is_missing_is_shown_locked_says_why_and_is_logged_once()
    {
        // Map level 20 is well past this mount's unlock level, as the last test announces it at
        // 11, so the cell is locked for its missing sprite alone.
        using var h = new HomeScene(mapLevel: 20);
        var info = h.Tables.GetMountInfo(MountType.Mount02BigLaze)!;
        info.iconName = "no_such_sprite";
        int warnings = Log.WarningCount;
        h.OpenTab(PanelHomeUpgradeType.SideGun);
        var cell = h.Home.upgradeController!.mountListController!.cellControllers.First(c => c.mountDetail!.mountType == MountType.Mount02BigLaze);
        Assert.False(cell.IsUnlocked);
        Assert.True(cell.notUnlockedContainer!.ActiveSelf);
        h.Home.upgradeController.mountListController.Refresh();
        Assert.Equal(warnings + 1, Log.WarningCount);
        h.Tap(cell);
        // The toast names the missing mount and not a level to clear, so the two reasons for a
        // locked cell stay distinct.
        Assert.Equal(new[] { PanelHomeMountListCellController.TextMountMissing }, h.Toasts());
        Assert.Equal(MountType.Mount00Normal, h.Record.mountData.selectedMountType);
    }

    [Fact]
    public void Below_the_limit_the_home_screen_counts_down_to_the_next_energy_point()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        GameClock.NowProvider = () => now;
        try
        {
            using var h = new HomeScene();
            var hint = GameObject.FindObjectOfType<HomeHint>()!;
            // With energy at its limit nothing is counting down and the text is empty.
            Assert.Equal("", hint.CountdownText);
            var stamina = h.Record.staminaInfo;
            stamina.stamina = 20;
            // Starts a fresh period at the frozen present; the countdown then shows its whole
            // length, 30 s.
            stamina.AddStamina(0, refreshTime: true, overflow: false);
            h.Host.Step();
            Assert.Equal("+1 in 0:30", hint.CountdownText);
            // In 75 s there are two whole periods of 30 s, so 20 becomes 22. The countdown is
            // expected at the full 0:30 again, so the remaining 15 s do not shorten the next
            // period.
            now = now.AddSeconds(75);
            // The clock has jumped, but the screen only catches up as frames run, here a little
            // over a second of them.
            h.Host.RunSeconds(1.1f);
            Assert.Equal(22, stamina.stamina);
            Assert.Equal("+1 in 0:30", hint.CountdownText);
            Assert.Equal("22/50", h.Home.txtStamina!.Value);
        }
        finally { GameClock.UseSystemClock(); }
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void A_newly_unlocked_third_mount_is_announced_half_a_second_after_the_home_screen_shows(int mapLevel, bool announced)
    {
        using var h = new HomeScene(mapLevel: mapLevel);
        // The notice concerns the third entry of the list, so its type is confirmed before the
        // rest relies on it.
        Assert.Equal(MountType.Mount02BigLaze, h.Record.mountData.mounts[2].mountType);
        h.Home.Show();
        Assert.False(h.Home.newMountUnlockedNotifier!.ActiveSelf);
        // Just past the half-second delay; right after Show the notice is still hidden even when
        // it is due.
        h.Host.RunSeconds(0.6f);
        Assert.Equal(announced, h.Home.newMountUnlockedNotifier.ActiveSelf);
        if (!announced) return;
        // Opening the panel takes the notice away.
        h.OpenTab(PanelHomeUpgradeType.SideGun);
        Assert.False(h.Home.newMountUnlockedNotifier.ActiveSelf);
    }
}
