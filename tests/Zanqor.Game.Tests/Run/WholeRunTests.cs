/*
 * Plays whole runs in the gameplay scene on a headless host and checks what each leaves behind:
 * energy, level, streak, gold, kill records, pools, the save file and analytics lines. Most tests
 * wait for the home zoom to finish, start the run with a drag, then force a win by hitting
 * monsters or a loss by hitting the mount. Frames advance only through the host, so state is read
 * between steps. A collected run reloads the scene, and the scenario then hands out a new manager.
 * The pause tests walk the back key through the home screen and a flying run.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Player;

namespace Zanqor.Game.Tests.Run;

public class WholeRunTests
{
    /// <summary>
    /// Worked out on each read, because the scenario sets the screen size: 540 by 960 gives (270,
    /// 288).
    /// </summary>
    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height * 0.3f);

    /// <summary>
    /// Each touch event gets a frame of its own. Nothing is asserted here, since callers also use
    /// the drag where it must not start a run.
    /// </summary>
    private static void Drag(GameScenario s)
    {
        Input.PushFingerDown(0, Centre);
        s.Host.Step();
        Input.PushFingerMove(0, Centre + new Vector2(12, 0));
        s.Host.Step();
        Input.PushFingerUp(0, Centre + new Vector2(12, 0));
        s.Host.Step();
    }

    /// <summary>Each frame, kills every monster that can be hit, so the run is won.</summary>
    private static bool WinRun(GameScenario s, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var gm = s.Gm!;
            // Any end of the run counts, won or lost, so the caller has to check isWin itself.
            if (gm.currentState == GamePlayManager.State.endgame) return true;
            // The loop goes over a copy, because a killed monster may leave the list and changing
            // a list while enumerating it throws.
            foreach (var m in gm.enemyContainer!.listEnemies.ToArray())
                if (m.CanTakeHit) m.ApplyHit(m.hp);
            s.Host.Step();
        }
        return false;
    }

    /// <summary>
    /// Matches the raw text of a line. The stage is written as a quoted string, so looking for
    /// stage 1 does not also count stage 10.
    /// </summary>
    private static int Count(string[] lines, string evt, int stage) =>
        lines.Count(l => l.Contains($"\"event\":\"{evt}\"") && l.Contains($"\"stage_id\":\"{stage}\""));

    [Fact]
    public void The_home_framing_then_the_first_drag_starts_the_run_and_the_waves_follow_the_start_delay()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        int energy0 = -1;
        // While the intro flight and the zoom run, touches do nothing.
        s.Host.Run(30);
        energy0 = RunData.Energy;
        Assert.Equal(MountController.State.intro, gm.Mount!.currentState);
        Drag(s);
        Assert.Equal(GamePlayManager.State.none, gm.currentState);
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        Assert.Equal(GamePlayManager.HomeCameraSize, Camera.Main!.OrthographicSize, 3);
        // Neither the refused drag nor the zoom has cost energy; the price is taken only when the
        // run starts, as checked below.
        Assert.Equal(energy0, RunData.Energy);

        Drag(s);
        Assert.Equal(GamePlayManager.State.play, gm.currentState);
        Assert.Equal(energy0 - GameInformation.Current.staminaSubtractAmount, RunData.Energy);
        Assert.Equal(MountController.State.fly, gm.Mount.currentState);
        // The start delay counts real seconds: a slowed clock does not stretch it.
        Time.TimeScale = 0.5f;
        double started = Time.RealTime;
        Assert.True(s.Host.RunUntil(() => gm.waveManager!.IsPlaying, 600));
        // The margin of 0.02 is a little over one frame (1/60 is about 0.017). A delay on the
        // halved game clock would last twice as long and fall outside it.
        Assert.InRange(Time.RealTime - started, GameInformation.Current.startGameDelay - 0.02, GameInformation.Current.startGameDelay + 0.02);
        Time.TimeScale = 1f;
        Assert.Equal(GamePlayManager.PlayCameraSize, Camera.Main.OrthographicSize, 3);
        // A fresh player at level 1: waves of 4, 4 and 5, one tanker of 4 to 9 hit points each, 1-point popcorns.
        var waves = gm.waveManager!.waveInfos;
        Assert.Equal(new[] { 4, 4, 5 }, waves.Select(w => w.monsterInfos.Count));
        foreach (var w in waves)
        {
            // Assert.Single returns the one match, so this line checks both that each wave has
            // exactly one tanker and that its hit points are in range.
            Assert.InRange(Assert.Single(w.monsterInfos, m => m.hp > 1).hp, 4, 9);
            Assert.DoesNotContain(w.monsterInfos, m => m.isBoss);
        }
        s.Host.RunSeconds(3f);
        Assert.Equal(1, Count(s.AnalyticsLines(), "start_game", 1));
    }

    [Fact]
    public void Without_the_energy_a_drag_starts_nothing_until_energy_is_there()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        // One point short of the price, the closest case that must still be refused.
        DataManager.Instance.staminaInfo.stamina = GameInformation.Current.staminaSubtractAmount - 1;
        int told = 0;
        // The handler is kept in a variable so that the finally block removes the same delegate.
        // The event is static and would otherwise go on calling it after this test.
        Action onShort = () => told++;
        RunData.NotEnoughEnergy += onShort;
        try
        {
            Drag(s);
            Assert.Equal(GamePlayManager.State.none, gm.currentState);
            // One drag spans several frames and may report the shortage more than once, so only a
            // minimum is checked.
            Assert.True(told >= 1);
            Assert.Equal(GameInformation.Current.staminaSubtractAmount - 1, RunData.Energy);
            s.Host.RunSeconds(1.1f);
            // The refused drag still moves the camera to the play framing, and the run can be
            // started from there by a later drag.
            Assert.Equal(GamePlayManager.PlayCameraSize, Camera.Main!.OrthographicSize, 3);
            DataManager.Instance.staminaInfo.stamina = GameInformation.Current.staminaSubtractAmount;
            Drag(s);
            Assert.Equal(GamePlayManager.State.play, gm.currentState);
            // The stock was exactly the price, so the start leaves zero.
            Assert.Equal(0, RunData.Energy);
        }
        finally { RunData.NotEnoughEnergy -= onShort; }
    }

    [Fact]
    public void A_won_run_raises_the_level_pays_out_empties_the_pools_and_reloads()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        var record = DataManager.Instance;
        // The gold and games played are compared as differences from these starting values.
        long gold0 = record.gold;
        int played0 = record.numberOfGamePlayed;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        Drag(s);
        Assert.True(WinRun(s));
        Assert.True(gm.isWin);
        Assert.Equal(2, record.mapLevel);
        Assert.Equal(1, record.numberOfContinuousWinGame);
        Assert.Equal(played0 + 1, record.numberOfGamePlayed);

        // Once won, the mount cannot be hurt; it leaves over the top.
        gm.Mount!.SetUpHit(null);
        Assert.NotEqual(MountController.State.die, gm.Mount.currentState);
        Assert.True(s.Host.RunUntil(() => gm.panelGameOver!.shown, 600));
        Assert.True(gm.Mount.Transform.Position.Y > global::Zanqor.Game.Data.Constant.rectOfCamera.YMax);
        // The panel shows the level just played, 1, although the record has already moved on to 2.
        Assert.Equal(1, gm.panelGameOver!.levelShown);
        // A won run's result shows 2.5 seconds after the panel.
        double shownAt = Time.GameTime;
        Assert.True(s.Host.RunUntil(() => gm.panelGameOver.contentShown, 600));
        // The panel is only looked at between frames, so the result may be seen up to one frame
        // late: 2.5 to about 2.517 seconds, plus a millisecond for rounding.
        Assert.InRange(Time.GameTime - shownAt, 2.5 - 1e-3, 2.5 + 1.0 / 60 + 1e-3);

        // Let the coins land, then collect.
        s.Host.RunSeconds(2f);
        // The run's gold and kills are read before collecting, so the saved record can be checked
        // against them afterwards.
        long runGold = gm.collectionInfo.gold;
        int runKills = gm.collectionInfo.KillRecords.Sum(k => k.kills);
        Assert.True(runGold > 0);
        Assert.True(runKills > 0);
        int savedKills0 = record.killRecords.Sum(k => k.kills);
        Assert.True(gm.panelGameOver.collectX3Visible);
        var emptied = new List<string>();
        // These handlers note the order in which the pools empty. On the Bosses pool the noting
        // handler is added before the throwing one, and handlers run in the order they were added,
        // so its name is listed before the exception.
        foreach (var name in new[] { "Items", "Monsters", "Bosses", "Effects" })
            GameEngine.Current.Pools[name].Emptied += p => emptied.Add(p.Name);
        // A failure while one pool empties is reported and the others are emptied all the same.
        GameEngine.Current.Pools["Bosses"].Emptied += _ => throw new InvalidOperationException("a boss would not go back");
        gm.panelGameOver.OnCollectRewardClicked();
        gm.panelGameOver.OnCollectRewardClicked();   // a second press pays nothing more
        Assert.Equal(gold0 + runGold, record.gold);
        Assert.Equal(savedKills0 + runKills, record.killRecords.Sum(k => k.kills));
        // The payout is on the disk at once: a process ended now, by any means, keeps it.
        var onDisk = SaveFileJson.Read(SaveGameSimpleEncoder.DecodeFromBytes(
            File.ReadAllBytes(Path.Combine(s.DataDir, DataManager.SaveFileName)), SaveSettings.EncodeKey!));
        // Read back through the game's own decoder before any further frame is stepped, so a write
        // put off to a later frame would fail here.
        Assert.Equal((2, gold0 + runGold), (onDisk.mapLevel, onDisk.gold));
        // The failing Bosses pool comes second, so Monsters and Items after it show that the
        // emptying went on.
        Assert.Equal(new[] { "Effects", "Bosses", "Monsters", "Items" }, emptied);
        var crashes = Path.Combine(s.DataDir, Zanqor.Game.Services.LocalCrashReporter.FileName);
        Assert.Contains("Null Pool Bosses", File.ReadAllText(crashes));
        Assert.Equal(0, GameEngine.Current.Pools["Monsters"].SpawnedCount);

        // The count is taken after collecting and before stepping on, so the wait sees the reload
        // that the payout leads to.
        int loads = s.Host.Engine.Scenes.LoadCount;
        Assert.True(s.Host.RunUntil(() => s.Host.Engine.Scenes.LoadCount > loads, 120));
        s.Host.Step();
        // After the reload the old manager is stale; state of the new run has to be read through
        // s.Gm.
        Assert.NotSame(gm, s.Gm);
        Assert.Equal(GamePlayManager.State.none, s.Gm!.currentState);
        Assert.Equal(0, s.Gm.collectionInfo.gold);
        s.Host.RunSeconds(3f);
        var lines = s.AnalyticsLines();
        Assert.Equal(1, Count(lines, "stage_complete", 1));
    }

    [Fact]
    public void Level_two_ends_with_a_boss_announced_by_the_banner()
    {
        using var s = new GameScenario(autoplay: false, level: 2);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        Drag(s);
        string? banner = null;
        // Hits monsters as WinRun does, but stops on the frame the banner shows, so its text and
        // the final wave can be read before the run ends.
        for (int i = 0; i < 20_000 && banner == null; i++)
        {
            foreach (var m in gm.enemyContainer!.listEnemies.ToArray())
                if (m.CanTakeHit) m.ApplyHit(m.hp);
            s.Host.Step();
            if (gm.finalWaveWarning!.IsShown) banner = gm.finalWaveWarning.text;
        }
        Assert.Equal("Giant Enemy Coming", banner);
        Assert.True(gm.finalWaveWarning!.showingWarning);
        Assert.Contains(gm.waveManager!.waveInfos[^1].monsterInfos, m => m.isBoss);
        // The banner fades 3 seconds after it showed.
        s.Host.RunSeconds(3.6f);
        Assert.Equal(0f, gm.finalWaveWarning.alpha, 2);
    }

    [Fact]
    public void A_hit_on_the_mount_loses_the_run_keeps_the_level_and_resets_the_streak()
    {
        using var s = new GameScenario(autoplay: false, level: 4);
        var gm = s.Gm!;
        var record = DataManager.Instance;
        // A streak above zero makes the reset visible.
        record.numberOfContinuousWinGame = 3;
        int played0 = record.numberOfGamePlayed;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        Drag(s);
        s.Host.RunSeconds(5f);
        gm.Mount!.SetUpHit(null);
        Assert.True(s.Host.RunUntil(() => gm.panelGameOver!.shown, 600));
        Assert.False(gm.isWin);
        // Five seconds of play may or may not earn gold, so the test ties the offer to the gold
        // instead of expecting one outcome.
        Assert.Equal(gm.collectionInfo.gold > 0, gm.panelGameOver!.collectX3Visible);
        Assert.Equal(MountController.State.die, gm.Mount.currentState);
        Assert.Equal(4, record.mapLevel);
        Assert.Equal(0, record.numberOfContinuousWinGame);
        Assert.Equal(played0 + 1, record.numberOfGamePlayed);
        Assert.Equal(4, gm.panelGameOver!.levelShown);
        // A second end of the run changes nothing.
        gm.SetUpEndGame(true);
        gm.Mount.Die();
        Assert.Equal(played0 + 1, record.numberOfGamePlayed);
        Assert.Equal(4, record.mapLevel);
        s.Host.RunSeconds(3f);
        Assert.Equal(1, Count(s.AnalyticsLines(), "player_die", 4));
        Assert.Equal(0, Count(s.AnalyticsLines(), "stage_complete", 4));
    }

    [Fact]
    public void Autoplay_plays_whole_runs_on_its_own()
    {
        using var s = new GameScenario(autoplay: true, seed: 11);
        // The counter is static, so it is cleared first to count only this test's runs.
        Zanqor.Game.Autoplay.AutoplayPilot.directCollects = 0;
        var ends = 0;
        int played0 = DataManager.Instance.numberOfGamePlayed;
        GamePlayManager? last = null;
        // At 60 frames a second this is 200 seconds of play, enough for the pilot to finish the
        // two or more runs asked for below.
        for (int i = 0; i < 12_000; i++)
        {
            s.Host.Step();
            var gm = s.Gm;
            if (gm != null && gm != last) { last = gm; }
            // The end panel stays up for many frames, so each manager is remembered and its run
            // counted once. The reload brings a new manager, which makes the next run count again.
            if (gm != null && gm.endGameCount > 0 && gm.panelGameOver!.shown && !counted.Contains(gm)) { counted.Add(gm); ends++; }
        }
        s.Host.RunSeconds(3f);
        var lines = s.AnalyticsLines();
        int started = lines.Count(l => l.Contains("\"start_game\""));
        int ended = lines.Count(l => l.Contains("\"stage_complete\"") || l.Contains("\"player_die\""));
        Assert.True(ends >= 2, $"only {ends} runs ended");
        Assert.True(started >= 2 && ended >= 2, $"{started} started, {ended} ended");
        // Ties the two records together: each run added to the saved total must have logged one
        // end event, won or lost.
        Assert.Equal(played0 + ended, DataManager.Instance.numberOfGamePlayed);
        Assert.True(s.Host.Engine.Scenes.LoadCount >= 1 + ends - 1);
        // The pilot collects through the end screen's button, as a player taps it.
        Assert.Equal(0, Zanqor.Game.Autoplay.AutoplayPilot.directCollects);
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so the set starts empty.
    /// </summary>
    private readonly HashSet<GamePlayManager> counted = new();
}

/// <summary>
/// The back key acts on what is in front of the player: it opens or cancels the quit question on
/// the home screen, and pauses or resumes a flying run.
/// </summary>
public class PauseTests
{
    [Fact]
    public void The_back_key_pauses_a_flying_run_and_closing_eases_the_clock_back()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        // Not during the intro flight.
        s.Host.Run(20);
        Input.PushBackKey();
        s.Host.Step();
        Assert.Equal(GamePlayManager.SubState.none, gm.currentSubState);
        // On the home screen the back key asks before quitting; a second press (after its guard) cancels.
        Assert.Single(Zanqor.Game.UI.Frontend.PopupManager.Instance!.popupsActive);
        s.Host.RunSeconds(0.25f);
        Input.PushBackKey();
        s.Host.Step();
        Assert.Empty(Zanqor.Game.UI.Frontend.PopupManager.Instance!.popupsActive);
        // The second press closed the question without quitting the game.
        Assert.False(s.Host.Engine.QuitRequested);
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        var c = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
        Input.PushFingerDown(0, c);
        s.Host.Step();
        Input.PushFingerMove(0, c + new System.Numerics.Vector2(8, 0));
        s.Host.Step();
        Input.PushFingerUp(0, c);
        s.Host.Step();
        Assert.Equal(GamePlayManager.State.play, gm.currentState);

        // Four rounds, because the resume changes with the count: the first three ease the clock
        // up from a low scale, while after the fourth it is at 1 within the same step.
        for (int round = 1; round <= 4; round++)
        {
            Input.PushBackKey();
            s.Host.Step();
            Assert.Equal(GamePlayManager.SubState.pause, gm.currentSubState);
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(gm.panelPause!.ActiveSelf);
            // Background events while paused do not stack.
            GameEngine.Current.SendApplicationPause(true);
            // A second press counts only after the back key's 0.2 s guard.
            s.Host.RunSeconds(0.25f);
            Input.PushBackKey();
            s.Host.Step();
            Assert.Equal(GamePlayManager.SubState.none, gm.currentSubState);
            if (round < 4)
            {
                // Read one step after resuming, when the ease has only begun; the 0.8 seconds
                // below let it reach 1 before the next round.
                Assert.InRange(Time.TimeScale, 0.3f, 0.5f);
                s.Host.RunSeconds(0.8f);
            }
            Assert.Equal(1f, Time.TimeScale, 3);
        }
        // One pause for each round: the background events sent while paused are not counted.
        Assert.Equal(4, gm.countPauseGame);
    }
}
