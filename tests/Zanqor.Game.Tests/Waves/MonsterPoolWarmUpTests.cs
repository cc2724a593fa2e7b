using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Waves;

public class MonsterPoolWarmUpTests
{
    private static int Copies(Pool pool) => pool.PrefabPools.Sum(p => p.TotalCount);

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(100)]
    public void The_level_finds_every_copy_it_needs_built_and_woken_before_its_first_wave(int level)
    {
        using var s = new GameScenario(autoplay: true, level: level);
        var gm = s.Gm!;
        var wm = gm.waveManager!;
        Assert.True(s.Host.RunUntil(() => wm.totalMonster > 0, 6000));
        var pool = GamePools.Get(Constant.poolNameMonster);
        int built = Copies(pool);
        Assert.True(pool.PrefabPools.All(p => p.PendingPreload == 0));

        // Every monster killed as soon as it can be hit, the big ones splitting down to the smallest:
        // the deaths of the whole level take their children from copies already there.
        for (int i = 0; i < 20_000 && gm.currentState != GamePlayManager.State.endgame; i++)
        {
            if (gm.Mount != null) gm.Mount.isTemporaryImmortal = true;
            foreach (var m in gm.enemyContainer!.listEnemies.ToArray())
                if (m.CanTakeHit) m.ApplyHit(m.hp);
            s.Host.Step();
        }
        Assert.True(wm.levelCleared);
        Assert.Equal(built, Copies(pool));
    }
}
