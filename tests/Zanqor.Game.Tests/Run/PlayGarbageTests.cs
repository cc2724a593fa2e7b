using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Effects;
using Zanqor.Game.Items;
using Zanqor.Game.Player;
using Zanqor.Game.Tests.Items;

namespace Zanqor.Game.Tests.Run;

/// <summary>
/// The busy moments of a run that must make no garbage once the scene is set up, each measured as one
/// step in the real gameplay scene: a gun power-up re-installing the guns, decelerators linking to the
/// craft and a hit on it, and drops, numbers and sparks past the copies built ahead.
/// </summary>
public class PlayGarbageTests
{
    private static (GameScenario s, MountController mount) InPlay()
    {
        var s = new GameScenario(autoplay: false);
        PlayScene.StartRun(s);
        var mount = s.Gm!.Mount!;
        mount.hp = 1_000_000f;
        s.Host.Step();
        return (s, mount);
    }

    private static long BytesOf(Action step)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(PowerUpType.FireRateUp)]
    [InlineData(PowerUpType.FirePowerUp)]
    [InlineData(PowerUpType.Knockback)]
    [InlineData(PowerUpType.Biggun)]
    public void A_gun_power_up_reinstalls_both_guns_in_place(PowerUpType type)
    {
        var (s, mount) = InPlay();
        using var _ = s;
        mount.AddPowerUp(PowerUpType.CallSupport);
        // One whole boost first (its start and its end), so what follows is a repeat in a warm run.
        mount.AddPowerUp(type);
        s.Host.RunSeconds(mount.DurationOf(type) + 0.2f);
        mount.AddPowerUp(PowerUpType.CallSupport);
        var gun = mount.gunController!;
        var bonuses = gun.gunParameterBonuses;

        Assert.Equal(0, BytesOf(() => mount.AddPowerUp(type)));
        Assert.Same(bonuses, gun.gunParameterBonuses);
        Assert.Same(bonuses, mount.supportMountController!.gunController!.gunParameterBonuses);
        // And the re-installed guns fire.
        int shots = gun.ShotsFired;
        s.Host.RunSeconds(0.5f);
        Assert.True(gun.ShotsFired > shots);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(100)]
    public void The_drop_tables_of_a_run_are_set_at_the_start_delay_without_garbage(int level)
    {
        using var s = new GameScenario(autoplay: false, level: level);
        PlayScene.StartRun(s);
        var items = s.Gm!.itemManager!;
        Assert.Equal(0, items.itemsDropped);

        // The first set-up of the scene, as the start delay makes it, then the tables of every other
        // kind of level on the same records.
        Assert.Equal(0, BytesOf(() => items.Init()));
        Assert.Equal(level, items.mapLevel);
        Assert.NotEmpty(items.powerUpDropWeightsFiltered);
        foreach (int other in new[] { 1, 7, 8, 9, 11, 40, 100 })
            Assert.Equal(0, BytesOf(() => items.Init(other, MountType.Mount01EnergyCircle)));
        // The filtered entries are the run's own copies: the template list keeps its weights.
        Assert.DoesNotContain(items.powerUpDropWeightsFiltered, c => items.powerUpDropWeights.Contains(c));
    }

    [Fact]
    public void Power_up_items_of_one_kind_at_once_up_to_the_copies_built_ahead_make_no_garbage()
    {
        var (s, _) = InPlay();
        using var __ = s;
        var items = s.Gm!.itemManager!;
        var entry = items.powerUpDropWeights.First(e => e.type == PowerUpType.FireRateUp);
        var copies = GamePools.Get(Constant.poolNameItem).GetPrefabPool(entry.prefab!);
        Assert.Equal(Zanqor.Game.Content.ItemBuilder.PowerUpWarmUp, copies.TotalCount);

        // A field at level 100 dying fast drops many at once: as many of one kind as were built, out
        // of the craft's reach, and back in the pool once they have expired.
        var placed = new ItemController?[copies.TotalCount];
        Assert.Equal(0, BytesOf(() =>
        {
            for (int i = 0; i < placed.Length; i++) placed[i] = items.CreatePowerUp(entry.prefab!, new Vector3(-2f + i * 0.4f, 3f, 0f));
        }));
        Assert.All(placed, p => Assert.True(p!.isInstalled));
        Assert.Equal(0, copies.IdleCount);
        Assert.Equal(placed.Length, copies.TotalCount);
        s.Host.RunSeconds(3.5f);
        Assert.Equal(placed.Length, copies.IdleCount);
    }

    [Fact]
    public void A_bonus_record_cleared_in_place_equals_a_new_one_in_every_value()
    {
        // Every float of the record and of its status-effect parts set, then cleared: a field added
        // later and forgotten by the clearing shows up here.
        var b = new Zanqor.Game.Weapons.CharactorParameterBonus();
        var parts = new object[] { b, b.freezeStatusEffectBonus, b.poisonStatusEffectBonus, b.burnStatusEffectBonus };
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        int floats = 0;
        foreach (var part in parts)
            foreach (var f in part.GetType().GetFields(all))
                if (f.FieldType == typeof(float)) { f.SetValue(part, 7f); floats++; }
        Assert.True(floats > 60);
        b.Clear();
        var fresh = new Zanqor.Game.Weapons.CharactorParameterBonus();
        var freshParts = new object[] { fresh, fresh.freezeStatusEffectBonus, fresh.poisonStatusEffectBonus, fresh.burnStatusEffectBonus };
        for (int i = 0; i < parts.Length; i++)
            foreach (var f in parts[i].GetType().GetFields(all))
                if (f.FieldType == typeof(float)) Assert.True(f.GetValue(freshParts[i])!.Equals(f.GetValue(parts[i])), f.Name);
    }

    [Fact]
    public void Decelerators_linking_to_the_craft_and_hits_on_it_make_no_garbage()
    {
        var (s, mount) = InPlay();
        using var _ = s;
        var sources = new GameObject[24];
        for (int i = 0; i < sources.Length; i++) sources[i] = new GameObject("decelerator " + i);

        // The first time this many hold the craft at once, in the run.
        Assert.Equal(0, BytesOf(() => { foreach (var d in sources) mount.AddSlowEffect(d); }));
        Assert.Equal(sources.Length, mount.slowEffects.Count);
        Assert.Equal(0, BytesOf(() => { foreach (var d in sources) mount.RemoveSlowEffect(d); }));
        Assert.Empty(mount.slowEffects);

        // A hit: the craft blinks and is immortal for a while, then can be hit again; neither hit allocates.
        for (int hit = 0; hit < 2; hit++)
        {
            float hp = mount.hp;
            Assert.Equal(0, BytesOf(() => mount.SetUpHit(null)));
            Assert.Equal(hp - 1f, mount.hp);
            Assert.True(mount.isTemporaryImmortal && mount.IsBlinking);
            Assert.True(s.Host.RunUntil(() => !mount.isTemporaryImmortal, 200));
            Assert.False(mount.IsBlinking);
        }
    }

    [Fact]
    public void Coins_past_every_copy_built_ahead_ride_on_a_flying_one_and_the_run_is_paid_in_full()
    {
        var (s, _) = InPlay();
        using var __ = s;
        var items = s.Gm!.itemManager!;
        var run = s.Gm.collectionInfo;
        run.coinValue = 3;
        long gold = run.gold;
        var coins = GamePools.Get(Constant.poolNameItem).GetPrefabPool(items.itemCoinPrefab!);
        int built = coins.TotalCount;
        Assert.Equal(items.coinPreload, built);

        // A cleared field under the coin bonus, twice: twice as many coins at once as there are copies.
        for (int burst = 0; burst < 2; burst++)
        {
            int dropped = 0;
            long bytes = BytesOf(() =>
            {
                for (int i = 0; i < built * 2 / 10; i++, dropped += 10) items.CreateCoin(new Vector3(i % 5 * 0.3f, 1f, 0f), 10);
            });
            if (burst == 1) Assert.Equal(0, bytes);
            Assert.Equal(built, coins.TotalCount);
            Assert.Equal(0, coins.IdleCount);
            Assert.Equal(dropped, items.coinsInFlight);
            Assert.True(s.Host.RunUntil(() => items.coinsInFlight == 0, 120));
            Assert.Equal(gold += 3L * dropped, run.gold);
            Assert.Equal(built, coins.IdleCount);
        }
    }

    [Fact]
    public void Numbers_sparks_and_blasts_past_every_copy_built_ahead_are_left_out_without_garbage()
    {
        var (s, _) = InPlay();
        using var __ = s;
        var effects = EffectManager.Instance!;
        effects.showFloatingText = true;
        var monster = PlayScene.Monster(s, 3, new Vector3(0f, 2f, 0f));
        var numbers = GamePools.Get(Constant.poolNameFloatingText).GetPrefabPool(effects.floatingTextPrefab!);
        var sparks = GamePools.Get(Constant.poolNameEffect).GetPrefabPool(effects.hitEffectPrefab!);
        var blasts = GamePools.Get(Constant.poolNameEffect).GetPrefabPool(effects.monsterExplosionPrefabs[0]);
        int numbersBuilt = numbers.TotalCount, sparksBuilt = sparks.TotalCount, blastsBuilt = blasts.TotalCount;
        Assert.Equal(effects.preloadBlasts, blastsBuilt);

        // A swarm hit by far more bullets than there are copies and dying faster than the blasts
        // fade, twice (the second burst measured); every copy then comes back to its pool.
        for (int burst = 0; burst < 2; burst++)
        {
            long bytes = BytesOf(() =>
            {
                for (int i = 0; i < numbersBuilt + sparksBuilt + 50; i++) effects.OnMonsterHit(monster, 7f, Vector3.Zero);
                for (int i = 0; i < blastsBuilt + 50; i++) effects.OnMonsterDie(monster);
            });
            if (burst == 1) Assert.Equal(0, bytes);
            Assert.Equal(numbersBuilt, numbers.TotalCount);
            Assert.Equal(sparksBuilt, sparks.TotalCount);
            Assert.Equal(blastsBuilt, blasts.TotalCount);
            Assert.Equal(0, numbers.IdleCount);
            Assert.Equal(0, sparks.IdleCount);
            Assert.Equal(0, blasts.IdleCount);
            s.Host.RunSeconds(1.5f);
            Assert.Equal(blastsBuilt, blasts.IdleCount);
        }
    }

    [Fact]
    public void A_runs_start_event_is_written_to_its_lines_without_garbage_once_the_analytics_run()
    {
        var (s, _) = InPlay();
        using var __ = s;
        var app = ApplicationManager.instance;
        Assert.True(s.Host.RunUntil(() => app.isAnalyticInited, 600));
        int before = s.AnalyticsLines().Length;
        RunData.LogStageEvent("start_game", 8);

        Assert.Equal(0, BytesOf(() => RunData.LogStageEvent("start_game", 8)));
        var lines = s.AnalyticsLines();
        Assert.Equal(before + 2, lines.Length);
        Assert.Contains("\"stage_id\":\"8\"", lines[^1]);
        Assert.Contains("\"event\":\"start_game\"", lines[^1]);
    }
}
