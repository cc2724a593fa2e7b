using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Tests.Run;
using static Zanqor.Game.Enemies.EnemyController;

namespace Zanqor.Game.Tests.Enemies;

public class AutoplayKillTests
{
    [Fact]
    public void Autoplay_sessions_at_levels_6_15_30_and_60_together_kill_every_kind()
    {
        var killed = new HashSet<TypeEnemy>();
        foreach (int level in new[] { 6, 15, 30, 60 })
        {
            using var s = new GameScenario(autoplay: true, seed: 3, level: level);
            // Above level 10 the kinds of a level are a random slice of the collection, and the shifter,
            // last in it, is in about one slice in six: the sessions play long enough (about seven
            // minutes each) for several runs and draws, not just the first one or two.
            s.Host.Run(24_000);
            // The record takes one off the plain count for every kill of another kind, so the plain
            // kills are what is left once those are given back.
            var records = DataManager.Instance.killRecords;
            int others = 0;
            foreach (var r in records)
                if (r.type != TypeEnemy.Monster00Normal) { others += r.kills; if (r.kills > 0) killed.Add(r.type); }
            var plain = records.Single(r => r.type == TypeEnemy.Monster00Normal);
            if (plain.kills + others > 0) killed.Add(TypeEnemy.Monster00Normal);
        }
        Assert.Equal(new[] { TypeEnemy.Monster00Normal, TypeEnemy.Monster01Healer, TypeEnemy.Monster02Decelerator, TypeEnemy.Monster03Shooter, TypeEnemy.Monster05Shifter },
            killed.OrderBy(t => t));
    }

    [Fact]
    public void In_an_autoplay_run_at_level_6_a_healer_draws_its_line_to_a_monster_it_mends()
    {
        using var s = new GameScenario(autoplay: true, seed: 3, level: 6);
        bool seen = false;
        for (int f = 0; f < 20_000 && !seen; f++)
        {
            s.Host.Step();
            var list = s.Gm?.enemyContainer?.listEnemies;
            if (list == null) continue;
            foreach (var e in list)
                if (e is Monster01HealerController h && h.lineToHealedMonster!.IsShown && h.HealedMonster != null) { seen = true; break; }
        }
        Assert.True(seen);
    }
}
