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
        while (f.Gm.currentState != GamePlayManager.State.endgame && frames++ < maxFrames)
        {
            foreach (var m in f.Gm.enemyContainer!.listEnemies.ToArray())
                if (m.CanTakeHit) m.ApplyHit(m.hp);
            everyFrame?.Invoke();
            f.Host.Step();
        }
        return frames;
    }

    [Fact]
    public void A_level_plays_to_the_end_and_is_won_once_with_a_full_progress_bar()
    {
        var f = new PlayFieldFixture(seed: 4);
        var wm = f.Gm.waveManager!;
        f.Gm.currentState = GamePlayManager.State.play;
        wm.Install(Level(2));
        int ends = 0;
        f.Gm.callbackManager.callbackEndGame += () => ends++;
        string? banner = null;
        bool bossBanner = false;
        wm.CreateWaves();
        PlayOut(f, () =>
        {
            if (banner == null && f.Gm.finalWaveWarning!.IsShown)
            {
                banner = f.Gm.finalWaveWarning.text;
                bossBanner = f.Gm.finalWaveWarning.showingWarning;
                Assert.Equal(2, wm.waveIndex);
            }
        });
        Assert.Equal(GamePlayManager.State.endgame, f.Gm.currentState);
        Assert.True(f.Gm.isWin);
        Assert.Equal(1, ends);
        Assert.Equal(WaveManager.TextGiantEnemyComing, banner);
        Assert.True(bossBanner);
        Assert.Equal(wm.totalMonster, wm.totalMonsterFinished);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(1f, f.Gm.fightBossProgressBar!.fill, 3);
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
        int last = container.listEnemies.Count;
        if (last > 0) spawnTimes.Add(Time.GameTime);
        for (int i = 0; i < 240; i++)
        {
            f.Host.Step();
            if (container.listEnemies.Count > last) spawnTimes.Add(Time.GameTime);
            last = container.listEnemies.Count;
        }
        Assert.Equal(4, spawnTimes.Count);
        for (int i = 1; i < spawnTimes.Count; i++)
            Assert.InRange(spawnTimes[i] - spawnTimes[i - 1], 0.1 - 0.02, 0.65 + 0.02);

        Time.TimeScale = 0f;
        int before = container.listEnemies.Count;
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
        wm.numberOfWaves = 1;
        wm.Install(Level(1));
        wm.CreateWaves();
        // A stray extra report (two finishing in one frame through a split parent) pushes the count past the record count.
        bool extra = false;
        PlayOut(f, () =>
        {
            var first = f.Gm.enemyContainer!.listEnemies.FirstOrDefault();
            if (!extra && first != null && first.onFinished != null && wm.totalMonsterFinishedInThisWave == 2)
            {
                extra = true;
                first.onFinished(first);
            }
        });
        Assert.Equal(GamePlayManager.State.endgame, f.Gm.currentState);
    }

    [Fact]
    public void The_run_is_not_won_while_a_monster_is_still_on_the_field()
    {
        var f = new PlayFieldFixture(seed: 5);
        var wm = f.Gm.waveManager!;
        f.Gm.currentState = GamePlayManager.State.play;
        wm.numberOfWaves = 1;
        wm.Install(Level(1));
        wm.CreateWaves();
        var straggler = f.Spawn(1, 3);   // not part of the level
        PlayOut(f, () => { }, maxFrames: 1);
        for (int i = 0; i < 1200; i++)
        {
            foreach (var m in f.Gm.enemyContainer!.listEnemies.ToArray())
                if (m != straggler && m.CanTakeHit) m.ApplyHit(m.hp);
            f.Host.Step();
        }
        Assert.Equal(GamePlayManager.State.play, f.Gm.currentState);
        f.UntilDamageable(straggler);
        straggler.ApplyHit(1);
        f.Host.Run(5);
        Assert.Equal(GamePlayManager.State.endgame, f.Gm.currentState);
    }
}
