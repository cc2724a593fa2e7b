/*
 * Covers what sets the monster kinds apart: the healer mends others, the decelerator slows the
 * mount, the shooter sheds children and the shifter dashes. The template table that builds them is
 * tested at the end. The kind tests spawn from the scene's own collection through MonsterScene,
 * which returns a monster only once it can be damaged, and then step the host until the ability
 * shows. Placement matters, because healer and decelerator act by distance. The table tests need
 * no scene and parse text directly.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Enemies;
using Zanqor.Game.Player;
using static Zanqor.Game.Enemies.EnemyController;

namespace Zanqor.Game.Tests.Enemies;

public class MonsterKindTests
{
    [Fact]
    public void The_scene_collection_holds_every_kind_in_order_and_the_wave_generator_brings_them_in_by_level()
    {
        using var s = new MonsterScene();
        var wm = s.Gm.waveManager!;
        Assert.Equal(new[] { TypeEnemy.Monster00Normal, TypeEnemy.Monster01Healer, TypeEnemy.Monster02Decelerator, TypeEnemy.Monster03Shooter, TypeEnemy.Monster05Shifter },
            wm.monsterCollections.Select(t => t.type));
        Assert.Equal(new[] { TypeEnemy.Monster00Normal }, wm.GetAvailableMonsters(1).Select(t => t.type));
        Assert.Contains(wm.GetAvailableMonsters(6), t => t.type == TypeEnemy.Monster02Decelerator);
        // Assert.Single also proves that no second kind is on offer as a boss at that level.
        Assert.Equal(TypeEnemy.Monster01Healer, Assert.Single(wm.GetAvailableBosses(2)).type);
        Assert.Equal(TypeEnemy.Monster05Shifter, Assert.Single(wm.GetAvailableBosses(15)).type);
        // Every template makes its own kind's controller.
        foreach (var t in wm.monsterCollections)
        {
            var e = s.Spawn(t.type, 10, Vector3.Zero);
            Assert.Equal(t.type, e.type);
        }
    }

    [Fact]
    public void A_healer_mends_the_nearest_damaged_monster_but_never_a_healer_itself_or_an_undamaged_one()
    {
        using var s = new MonsterScene();
        var healer = (Monster01HealerController)s.Spawn(TypeEnemy.Monster01Healer, 100, new Vector3(0f, 1f, 0f));
        var otherHealer = s.Spawn(TypeEnemy.Monster01Healer, 100, new Vector3(0.5f, 1f, 0f));
        var whole = s.Spawn(100, new Vector3(-0.5f, 1f, 0f));
        // The two neighbours half a unit away are wrong answers, one being a healer and the other
        // undamaged. The only monster that qualifies stands at 0.9 of the reach, which is read
        // from the healer because it depends on the scale.
        var hurt = s.Spawn(100, new Vector3(0f, 1f + 0.9f * healer.HealReach, 0f));
        healer.TakeDamage(null, 50f);
        otherHealer.TakeDamage(null, 50f);
        hurt.TakeDamage(null, 60f);
        // The missing 60 points come back at 5 per tenth of a second, so 12 mends take 1.2 s once
        // they begin. After 1.3 s the link is still up, and after another 1.5 s the work is done.
        s.Host.RunSeconds(1.3f);
        Assert.Same(hurt, healer.HealedMonster);
        Assert.True(healer.lineToHealedMonster!.IsShown);
        s.Host.RunSeconds(1.5f);
        // The other healer is hurt too and stands half a unit away, so an unchanged 50 shows both
        // that a healer does not mend itself and that healers do not mend each other.
        Assert.Equal(50f, healer.hp);
        Assert.Equal(100f, whole.hp);
        // Healed to full: dropped at the next check and the line goes.
        Assert.Equal(100f, hurt.hp);
        Assert.Null(healer.HealedMonster);
        Assert.False(healer.lineToHealedMonster.IsShown);
    }

    [Fact]
    public void Each_mend_shows_the_heal_flash_on_the_healed_monster_and_the_flash_follows_it()
    {
        using var s = new MonsterScene();
        var healer = (Monster01HealerController)s.Spawn(TypeEnemy.Monster01Healer, 100, new Vector3(0f, 1f, 0f));
        var hurt = s.Spawn(1000, new Vector3(0f, 1f + 0.5f * healer.HealReach, 0f));
        // Losing 900 of 1000 leaves 18 mends of 50, enough work to keep the healer busy while the
        // flashes are watched.
        hurt.TakeDamage(null, 900f);
        var flashes = Zanqor.Game.Core.GamePools.Get(Zanqor.Game.Data.Constant.poolNameEffect).GetPrefabPool(healer.healEffectPrefab!);
        // Flashes are built ahead of use. The same total at the end of the test proves that they
        // were reused from the pool and that none was built during play.
        int built = flashes.TotalCount;
        Assert.True(built > 0);
        Assert.True(s.Host.RunUntil(() => flashes.SpawnedCount > 0, 200));
        Assert.True(hurt.hp > 100f);

        // Made by hand to get hold of one particular flash, whose position can then be compared
        // with the monster's before and after a move.
        var fx = Zanqor.Game.Effects.EffectManager.Instance!.CreateHealFlash(healer.healEffectPrefab, hurt)!;
        Assert.Equal(hurt.Transform.Position.XY(), fx.Transform.Position.XY());
        hurt.Transform.Position += new Vector3(0.3f, -0.2f, 0f);
        s.Host.Step();
        Assert.Equal(hurt.Transform.Position.XY(), fx.Transform.Position.XY());
        s.Host.RunSeconds(1f);
        Assert.Equal(built, flashes.TotalCount);
    }

    [Fact]
    public void A_healer_heals_five_percent_of_the_maximum_every_tenth_and_its_reach_grows_with_its_scale()
    {
        using var s = new MonsterScene();
        var healer = (Monster01HealerController)s.Spawn(TypeEnemy.Monster01Healer, 100, new Vector3(0f, 2f, 0f));
        // Dividing by the multiplier cancels the one applied to monster sizes and leaves a scale
        // of 1.5. The reach is twice that, 3, so the monster placed 2.9 away is just inside.
        healer.UpdateScale(1.5f / Zanqor.Game.Core.GamePlayManager.MonsterSizeMultiplier);
        Assert.Equal(3f, healer.HealReach, 3);
        var far = s.Spawn(200, new Vector3(0f, 2f - 2.9f, 0f));
        far.TakeDamage(null, 150f);
        // RunUntil stops at the first frame that shows a rise, so exactly one mend has landed: 5
        // percent of 200 is 10, taking 50 to 60. A tenth of a second later the second makes it 70.
        Assert.True(s.Host.RunUntil(() => far.hp > 50f, 200));
        float first = far.hp - 50f;
        Assert.Equal(10f, first, 3);
        s.Host.RunSeconds(0.1f);
        Assert.Equal(70f, far.hp, 3);
    }

    [Fact]
    public void A_decelerator_slows_the_mount_in_reach_and_killed_while_linked_frees_it_at_once()
    {
        using var s = new MonsterScene();
        var mount = s.Gm.playerManager!.mountController!;
        var d = (Monster02DeceleratorController)s.Spawn(TypeEnemy.Monster02Decelerator, 100, mount.Transform.Position + new Vector3(0f, d0(), 0f));
        bool linked = s.Host.RunUntil(() => d.SlowedMount != null, 180);
        Assert.True(linked, $"mount {mount.Transform.Position} active {mount.GameObject.ActiveInHierarchy} state {mount.currentState} dec {d.Transform.Position} dmg {d.canBeDamaged} st {d.state}");
        Assert.Contains(mount.slowEffects, e => e.slowSource == d.GameObject);
        Assert.True(d.lineToPlayer!.IsShown);
        // No frame is stepped between the hit and the checks, so the mount has to be freed by the
        // death itself and not by a later distance check.
        d.SetUpHit(null, d.Transform.Position, d.Transform.Position);
        d.TakeDamage(null, 1000f);
        d.SetUpDie();
        Assert.DoesNotContain(mount.slowEffects, e => e.slowSource == d.GameObject);
        Assert.False(d.lineToPlayer.IsShown);

        // The range is the table's, whatever the decelerator's scale.
        float d0() => 0.9f * 2.5f;
    }

    [Fact]
    public void A_decelerator_lets_go_when_the_mount_leaves_its_reach()
    {
        using var s = new MonsterScene();
        var mount = s.Gm.playerManager!.mountController!;
        var d = (Monster02DeceleratorController)s.Spawn(TypeEnemy.Monster02Decelerator, 100, mount.Transform.Position + new Vector3(0f, 2f, 0f));
        // A reach that grew with the scale, as the healer's does, would still hold the mount at
        // 2.6. The link drops after one step because the range stays at 2.5 even at scale 3.
        d.UpdateScale(3f);
        Assert.True(s.Host.RunUntil(() => d.SlowedMount != null, 180));
        d.Transform.Position = mount.Transform.Position + new Vector3(0f, 2.6f, 0f);
        s.Host.Step();
        Assert.Null(d.SlowedMount);
        Assert.Empty(mount.slowEffects);
    }

    [Fact]
    public void A_shooter_sheds_sevenths_of_its_maximum_only_while_it_has_more_than_that()
    {
        using var s = new MonsterScene();
        var shooter = (Monster03ShooterController)s.Spawn(TypeEnemy.Monster03Shooter, 70, new Vector3(0f, 2f, 0f));
        // Eight are allowed, so the count is not what stops it. A child takes a seventh of 70,
        // which is 10, out of its parent: 30 becomes 20, then 10, and 10 is not more than 10, so
        // no third child follows.
        shooter.numberOfChildShooted = (8, 8);
        shooter.LoseHp(40f);   // 30 left: two children of 10, then it stops
        Assert.True(s.Host.RunUntil(() => shooter.childrenShed > 0, 600));
        s.Host.RunSeconds(2f);
        Assert.Equal(2, shooter.childrenShed);
        Assert.Equal(10f, shooter.hp);
        Assert.Equal(2, shooter.spawnedChildren.Count);
        Assert.All(shooter.spawnedChildren, c =>
        {
            Assert.Equal(10f, c.maxHp);
            Assert.Equal(2, c.size);
            Assert.Equal(TypeEnemy.Monster03Shooter, c.type);
        });
    }

    [Fact]
    public void A_shooter_of_the_smallest_size_never_sheds()
    {
        using var s = new MonsterScene();
        var shooter = (Monster03ShooterController)s.Spawn(TypeEnemy.Monster03Shooter, 700, new Vector3(0f, 2f, 0f), size: 3);
        // With all 700 hit points left there is plenty to give, so only the size can be holding it
        // back.
        s.Host.RunSeconds(20f);
        Assert.Equal(0, shooter.childrenShed);
        Assert.Equal(700f, shooter.hp);
    }

    [Fact]
    public void A_shooters_waits_grow_by_the_cycle()
    {
        using var s = new MonsterScene();
        var shooter = (Monster03ShooterController)s.Spawn(TypeEnemy.Monster03Shooter, 700, new Vector3(0f, 2f, 0f), size: 3);
        // Equal bounds take the chance out of the wait, and Run is called again so that the cycle
        // restarts with them. The smallest size never sheds, so no child disturbs the measurement
        // while the waits go on.
        shooter.delayToSpawnChild = new Vector2(1f, 1f);
        shooter.Run();
        var waits = new List<float>();
        float last = shooter.NextShedIn;
        waits.Add(last);
        for (int i = 0; i < 60 * 7; i++)
        {
            s.Host.Step();
            // NextShedIn counts down from frame to frame, so a jump up by more than half a second
            // marks the start of a new wait. The third wait begins after 1 + 2 = 3 s, well within
            // 420 steps at 60 frames a second.
            if (shooter.NextShedIn > last + 0.5f) waits.Add(shooter.NextShedIn);
            last = shooter.NextShedIn;
        }
        Assert.Equal(new[] { 1f, 2f, 3f }, waits.Take(3).Select(w => MathF.Round(w, 2)));
    }

    [Fact]
    public void A_shifter_dashes_at_its_multiple_and_returns_exactly_to_its_installed_speed()
    {
        using var s = new MonsterScene();
        var shifter = (Monster05ShifterController)s.Spawn(TypeEnemy.Monster05Shifter, 100, new Vector3(0f, 2f, 0f), still: false);
        float installed = shifter.moveSpeed;
        Assert.Equal(installed, shifter.moveSpeedBeforeSpeedUp);
        Assert.True(s.Host.RunUntil(() => shifter.IsDashing, 400));
        Assert.Equal(installed * shifter.speedUpMultiplier, shifter.moveSpeed);
        Assert.True(shifter.streaks!.Enabled);
        Assert.True(s.Host.RunUntil(() => !shifter.IsDashing, 200));
        // Compared without a tolerance: dividing the multiplier out again could leave a rounding
        // error, whereas the speed kept in moveSpeedBeforeSpeedUp comes back exactly.
        Assert.Equal(installed, shifter.moveSpeed);
        Assert.False(shifter.streaks.Enabled);
    }

    [Theory]
    [InlineData("{\"kind\": \"Monster99\", \"bodySize\": 1.2}", "templates[0].kind")]
    [InlineData("{\"kind\": \"Monster01Healer\", \"element\": \"plasma\", \"bodySize\": 1.2}", "templates[0].element")]
    [InlineData("{\"kind\": \"Monster01Healer\", \"sprite\": \"no_such_sprite\", \"bodySize\": 1.2}", "templates[0].sprite")]
    [InlineData("{\"kind\": \"Monster01Healer\", \"sprite\": \"../../etc/passwd\", \"bodySize\": 1.2}", "templates[0].sprite")]
    public void A_template_naming_an_unknown_kind_element_or_sprite_is_reported_and_becomes_the_plain_monster_of_its_size(string entry, string where)
    {
        // The second argument tells the parser which sprites exist, here any name that starts with
        // virus_. A valid second entry follows the bad one to show that one mistake neither drops
        // an entry nor spoils its neighbour.
        var t = MonsterTemplateTable.Parse("{\"templates\": [" + entry + ", {\"kind\": \"Monster03Shooter\"}]}", n => n.StartsWith("virus_", StringComparison.Ordinal));
        var p = Assert.Single(t.problems);
        Assert.StartsWith(MonsterTables.MonstersFile, p);
        Assert.Contains($"'{where}'", p);
        Assert.Equal(2, t.templates.Count);
        // One bad field makes the whole entry a plain monster, even where the kind itself was
        // valid, but its bodySize of 1.2 is kept.
        Assert.Equal(TypeEnemy.Monster00Normal, t.templates[0].kind);
        Assert.Equal("virus_popcorn", t.templates[0].sprite);
        Assert.Equal(1.2f, t.templates[0].bodySize);
        Assert.Equal(TypeEnemy.Monster03Shooter, t.templates[1].kind);
    }

    [Fact]
    public void The_shipped_templates_read_without_problems()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "tables", "monsters.json");
        var sprites = Path.Combine(AppContext.BaseDirectory, "assets", "sprites");
        // Here the sprite check looks for the real SVG file, so a template that names a picture
        // missing from the assets would show up as a problem.
        var t = MonsterTemplateTable.Parse(File.ReadAllText(path), n => File.Exists(Path.Combine(sprites, n + ".svg")));
        Assert.Empty(t.problems);
        Assert.Equal(5, t.templates.Count);
    }
}
