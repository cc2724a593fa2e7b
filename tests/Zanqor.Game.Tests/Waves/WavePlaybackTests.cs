/*
 * Plays generated levels frame by frame on a play field and watches how waves follow each other
 * and how the run ends. A test installs a level, calls CreateWaves and then either steps the host
 * itself or lets PlayOut shoot everything down. Monsters spawned from a level's records report to
 * the WaveManager and move its counts; children of split monsters do not. Tests that play towards
 * an end set currentState to play first and check for endgame afterwards.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Tests.Waves;

public class WavePlaybackTests
{
    private static WaveGenerationInput Level(int level) => new()
    {
        mapLevel = level, fireRateUpgradeLevel = 1, firePowerUpgradeLevel = 1, mountFirePowerUpgradeLevel = 1, mountStrengthUpgradeLevel = 1,
    };

    /// <summary>Kills every hittable monster each frame until the level is reported won.</summary>
    private static int PlayOut(PlayFieldFixture f, Action? everyFrame = null, int maxFrames = 30_000)
    {
        int frames = 0;
        // The frame limit keeps a level that never ends from hanging the test, so callers have to
        // check the final state themselves.
        while (f.Gm.currentState != GamePlayManager.State.endgame && frames++ < maxFrames)
        {
            // Iterates over a copy, because a killed monster may leave the list and its children
            // may join it during the loop.
            foreach (var m in f.Gm.enemyContainer!.listEnemies.ToArray())
                if (m.CanTakeHit) m.ApplyHit(m.hp);
            // Runs after this frame's hits and before the step, so the callback sees counts that
            // already include these deaths.
            everyFrame?.Invoke();
            f.Host.Step();
        }
        return frames;
    }

    /// <summary>A monster spawned for one of the level's records (children report to their parent instead).</summary>
    private static bool IsRecord(WaveManager wm, EnemyController m) => m.onFinished?.Target == wm;

    [Fact]
    public void A_level_plays_to_the_end_and_is_won_once_with_a_full_progress_bar_that_only_records_move()
    {
        var f = new PlayFieldFixture(seed: 4);
        var wm = f.Gm.waveManager!;
        var bar = f.Gm.fightBossProgressBar!;
        f.Gm.currentState = GamePlayManager.State.play;
        // Level 2 is used because it ends with a boss, which the warning banner needs.
        wm.Install(Level(2));
        int ends = 0;
        f.Gm.callbackManager.callbackEndGame += () => ends++;
        string? banner = null;
        bool bossBanner = false;
        double shownAt = -1, hiddenAt = -1, lastWaveStartsAt = -1;
        bool children = false;
        wm.CreateWaves();
        PlayOut(f, () =>
        {
            var banners = f.Gm.finalWaveWarning!;
            if (banner == null && banners.IsShown)
            {
                banner = banners.text;
                bossBanner = banners.showingWarning;
                shownAt = Time.GameTime;
                // waveIndex counts from 0, so 2 is the third and last wave: the banner shows once
                // that wave is next, before any of it spawns.
                Assert.Equal(2, wm.waveIndex);
            }
            if (shownAt >= 0 && hiddenAt < 0 && !banners.IsShown) hiddenAt = Time.GameTime;
            // waveInfo turns to the last record only when spawning begins, later than waveIndex,
            // so it marks the end of the announcement.
            if (lastWaveStartsAt < 0 && wm.waveInfo == wm.waveInfos[^1]) lastWaveStartsAt = Time.GameTime;
            // Once a child has been seen the flag stays true; it is checked at the end so that the
            // bar rule cannot pass without any split.
            foreach (var m in f.Gm.enemyContainer!.listEnemies) children |= !IsRecord(wm, m);
            // The bar heads for the share of the level's records finished, whatever children come and go.
            Assert.Equal((float)wm.totalMonsterFinished / wm.totalMonster, bar.currentPercent, 5);
        });
        Assert.Equal(GamePlayManager.State.endgame, f.Gm.currentState);
        Assert.True(f.Gm.isWin);
        Assert.Equal(1, ends);
        Assert.Equal(WaveManager.TextGiantEnemyComing, banner);
        Assert.True(bossBanner);
        // Hidden 3 s of game time after it showed; the last wave starts spawning 3 s after it showed.
        Assert.Equal(3.0, hiddenAt - shownAt, 1.01 / 60);
        // Times are sampled once a frame, hence a tolerance of just over one frame.
        Assert.Equal(3.0, lastWaveStartsAt - shownAt, 1.01 / 60);
        Assert.True(children, "no monster split, so the children rule went unchecked");
        Assert.Equal(wm.totalMonster, wm.totalMonsterFinished);
        // fill moves towards currentPercent over time, so it gets 1.1 s to arrive at full.
        f.Host.RunSeconds(1.1f);
        Assert.Equal(1f, bar.fill, 3);
        // Neither a repeated win nor a late loss may raise the callback again or change the
        // result.
        f.Gm.SetUpEndGame(true);
        f.Gm.SetUpEndGame(false);
        Assert.Equal(1, ends);
        Assert.True(f.Gm.isWin);
    }

    [Fact]
    public void A_level_without_a_boss_announces_the_final_wave()
    {
        var f = new PlayFieldFixture(seed: 9);
        f.Gm.currentState = GamePlayManager.State.play;
        var wm = f.Gm.waveManager!;
        wm.Install(Level(1));
        wm.CreateWaves();
        string? banner = null;
        PlayOut(f, () => { if (banner == null && f.Gm.finalWaveWarning!.IsShown) banner = f.Gm.finalWaveWarning.text; });
        Assert.Equal(WaveManager.TextFinalWave, banner);
        Assert.False(f.Gm.finalWaveWarning!.showingWarning);
    }

    [Fact]
    public void Spawn_gaps_stay_within_their_window_and_nothing_spawns_while_paused()
    {
        var f = new PlayFieldFixture(seed: 2);
        var wm = f.Gm.waveManager!;
        wm.Install(Level(1));
        wm.CreateWaves();
        var container = f.Gm.enemyContainer!;
        var spawnTimes = new List<double>();
        // CreateWaves may spawn a monster at once; it would be missed if the count were taken only
        // after the first step.
        int last = container.listEnemies.Count;
        if (last > 0) spawnTimes.Add(Time.GameTime);
        for (int i = 0; i < 240; i++)
        {
            f.Host.Step();
            if (container.listEnemies.Count > last) spawnTimes.Add(Time.GameTime);
            last = container.listEnemies.Count;
        }
        // Nothing is killed here, so the count only grows and the second wave stays out. Four
        // monsters have at most three gaps of 0.65 s, well inside the 240 frames.
        Assert.Equal(4, spawnTimes.Count);
        for (int i = 1; i < spawnTimes.Count; i++)
            Assert.InRange(spawnTimes[i] - spawnTimes[i - 1], 0.1 - 0.02, 0.65 + 0.02);

        Time.TimeScale = 0f;
        int before = container.listEnemies.Count;
        // ToList fixes the positions now; a lazy query would read them after the run and compare
        // them with themselves.
        var positions = container.listEnemies.Select(e => e.Transform.Position).ToList();
        f.Host.Run(600);
        Assert.Equal(before, container.listEnemies.Count);
        Assert.Equal(positions, container.listEnemies.Select(e => e.Transform.Position));
    }

    [Fact]
    public void The_last_wave_clears_even_when_its_count_overshoots()
    {
        var f = new PlayFieldFixture(seed: 3);
        var wm = f.Gm.waveManager!;
        f.Gm.currentState = GamePlayManager.State.play;
        // Must be set before Install, which generates the waves. With a single wave, the first is
        // also the last.
        wm.numberOfWaves = 1;
        wm.Install(Level(1));
        wm.CreateWaves();
        // A stray extra report (two finishing in one frame through a split parent) pushes the count past the record count.
        bool extra = false;
        PlayOut(f, () =>
        {
            var first = f.Gm.enemyContainer!.listEnemies.FirstOrDefault();
            // The chosen monster is still alive, so its own death later reports a second time and
            // the count ends one too high.
            if (!extra && first != null && first.onFinished != null && wm.totalMonsterFinishedInThisWave == 2)
            {
                extra = true;
                first.onFinished(first);
            }
        });
        // The wave must therefore end on reaching or passing its record count, not only on hitting
        // it exactly.
        Assert.Equal(GamePlayManager.State.endgame, f.Gm.currentState);
    }

    [Fact]
    public void Waves_one_and_two_move_on_with_one_straggler_the_last_waits_for_all_and_the_run_waits_for_every_straggler()
    {
        var f = new PlayFieldFixture(seed: 5);
        var wm = f.Gm.waveManager!;
        f.Gm.currentState = GamePlayManager.State.play;
        wm.Install(Level(1));
        wm.CreateWaves();
        // The first record monster seen in each wave is spared; everything else is shot down.
        var stragglers = new EnemyController?[3];
        var spawnedInLastWave = new HashSet<EnemyController>();
        void Frame()
        {
            foreach (var m in f.Gm.enemyContainer!.listEnemies.ToArray())
            {
                // waveIndex becomes 3 once the last wave is done, which would run past the three
                // entries of stragglers.
                if (IsRecord(wm, m) && wm.waveIndex < 3)
                {
                    // A spared monster from an earlier wave is still in the list when waveIndex
                    // moves on, so it must not be picked again for the next wave.
                    if (stragglers[wm.waveIndex] == null && !stragglers.Contains(m)) stragglers[wm.waveIndex] = m;
                    if (wm.waveIndex == 2) spawnedInLastWave.Add(m);
                }
                if (!stragglers.Contains(m) && m.CanTakeHit) m.ApplyHit(m.hp);
            }
            f.Host.Step();
        }
        Assert.True(f.Host.RunUntil(() => { Frame(); return spawnedInLastWave.Count == 5; }, 60 * 60));
        // Twenty seconds let the rest of the last wave spawn and be shot, and give a wave that
        // ended too early time to show it.
        for (int i = 0; i < 60 * 20; i++) Frame();

        // Waves 1 and 2 were cleared with their straggler still flying; the last wave waits for its own.
        Assert.Equal(2, wm.waveIndex);
        // Four of the last wave's five records are finished. One missing was enough to move on
        // from the earlier waves, but not here.
        Assert.Equal(4, wm.totalMonsterFinishedInThisWave);
        Assert.All(stragglers, s => Assert.True(s != null && f.Gm.enemyContainer!.listEnemies.Contains(s)));
        Assert.Equal(GamePlayManager.State.play, f.Gm.currentState);

        // The last wave's straggler goes: the waves are done, but the run is not won while the others fly.
        f.UntilDamageable(stragglers[2]!);
        stragglers[2]!.ApplyHit(stragglers[2]!.hp);
        // Five more seconds clear any children and would expose a win declared while the other two
        // still fly.
        for (int i = 0; i < 60 * 5; i++) Frame();
        Assert.Equal(3, wm.waveIndex);
        Assert.Equal(GamePlayManager.State.play, f.Gm.currentState);

        // With the waves over, these two are all that holds the run open; the loop below spares
        // nothing, so their children fall too.
        stragglers[0]!.ApplyHit(stragglers[0]!.hp);
        stragglers[1]!.ApplyHit(stragglers[1]!.hp);
        Assert.True(f.Host.RunUntil(() =>
        {
            foreach (var m in f.Gm.enemyContainer!.listEnemies.ToArray()) if (m.CanTakeHit) m.ApplyHit(m.hp);
            return f.Gm.currentState == GamePlayManager.State.endgame;
        }, 600));
        Assert.Equal(wm.totalMonster, wm.totalMonsterFinished);
    }
}
