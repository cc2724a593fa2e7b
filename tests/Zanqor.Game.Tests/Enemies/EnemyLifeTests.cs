/*
 * Follows a monster through its life on the play field: entry from above the screen, turning at
 * the edges, damage, splitting into children and the return to the pool. Most tests spawn one from
 * a PlayFieldFixture with hit points and a size class, where 0 splits into 1 and so on down to 3,
 * which has no children. UntilDamageable has to come before ApplyHit, because hits are refused
 * until the monster is in view. A death is reported through onFinished, which waits until the
 * descendants are gone as well.
 */
using Zanqor.Game.Data;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Monsters;

public class EnemyLifeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_death_pop_follows_the_players_sound_setting(bool soundOn)
    {
        using var f = new Zanqor.Game.Tests.Audio.AudioFixture();
        f.Manager.isEnableSound = soundOn;
        // Draining first discards whatever was already queued, so the names read after DoActionDie
        // come from the death alone.
        f.Drain();
        var e = new GameObject("Monster").AddComponent<EnemyController>();
        e.size = 3;
        e.DoActionDie();
        var played = f.Names(f.Drain());
        // Only the prefix is compared, because the clip name also carries a variant and the test
        // leaves open which one plays.
        if (soundOn) Assert.Contains(played, n => n.StartsWith(Zanqor.Game.Audio.Synth.SoundLibrary.MonsterDieSmall + "_", StringComparison.Ordinal));
        else Assert.Empty(played);
    }

    [Fact]
    public void Every_death_pop_a_monster_can_play_is_a_sound_of_the_game()
    {
        var host = new HeadlessHost(1);
        Zanqor.Game.Content.GameBootstrap.RegisterSounds(host.Engine, withSamples: false);
        for (int size = 0; size <= 3; size++)
            for (int v = 0; v < Zanqor.Game.Audio.Synth.SoundLibrary.DeathVariants; v++)
                Assert.True(host.Engine.Audio.Clips.Contains(EnemyController.DeathSound(size, v)), EnemyController.DeathSound(size, v));
        Assert.NotEqual(EnemyController.DeathSound(3, 0), EnemyController.DeathSound(1, 0));
    }

    [Fact]
    public void A_monster_above_the_screen_ignores_hits_until_it_is_visible()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(5, 2);
        Assert.True(e.Transform.Position.Y > Constant.RectOfCamera().YMax);
        Assert.False(e.ApplyHit(1));
        Assert.Equal(5, e.hp);
        f.UntilDamageable(e);
        Assert.True(e.ApplyHit(1));
        Assert.Equal(4, e.hp);
    }

    [Fact]
    public void A_monster_leaving_at_the_bottom_comes_back_at_the_top_unfinished()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(5, 2);
        bool finished = false;
        e.onFinished = _ => finished = true;
        f.UntilDamageable(e);
        e.direction = new Vector3(0, -1, 0);
        var cam = Constant.RectOfCamera();
        // At 1.5 below the edge and heading down, the monster is wholly out when the next step
        // runs, which is what sends it to the top. Coming round again is no death: onFinished
        // stays silent and the monster stays in listEnemies, and the closing UntilDamageable shows
        // that it can be hit again.
        e.Transform.Position = new Vector3(0, cam.YMin - 1.5f, 0);
        f.Host.Step();
        // Back just above the top edge: its box rests on the edge (a box is out only when wholly beyond).
        float boxBottom = e.Transform.Position.Y + e.bodyCharInfo.centerPos.Y - e.bodyCharInfo.sizeOnCamera.Y * e.Transform.LocalScale.Y / 2f;
        Assert.InRange(boxBottom, cam.YMax - 0.05f, cam.YMax + 0.05f);
        Assert.False(finished);
        Assert.Contains(e, f.Gm.enemyContainer!.listEnemies);
        f.UntilDamageable(e);
    }

    [Fact]
    public void Monsters_bounce_off_the_sides()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(5, 2);
        var cam = Constant.RectOfCamera();
        // The centre is 0.05 inside the edge, so the body already reaches over the side when the
        // step runs. The second half reuses the leftward heading left by the first bounce, which
        // gives the left side something to turn.
        e.Transform.Position = new Vector3(cam.XMax - 0.05f, 0, 0);
        e.direction = new Vector3(1, -1, 0);
        f.Host.Step();
        Assert.True(e.direction.X < 0);
        e.Transform.Position = new Vector3(cam.XMin + 0.05f, 0, 0);
        f.Host.Step();
        Assert.True(e.direction.X > 0);
    }

    [Theory]
    // size class, boss, scale factor, speed factor
    [InlineData(3, false, 1f / 1.69f, 1.6f)]
    [InlineData(2, false, 1f / 1.3f, 1.4f)]
    [InlineData(1, false, 1f, 1f)]
    [InlineData(0, false, 1.3f, 1.1f)]
    [InlineData(0, true, 1.9f, 1f)]
    [InlineData(3, true, 1.9f, 1f)]
    public void Size_class_sets_the_scale_and_speed_factors(int size, bool boss, float scale, float speed)
    {
        var f = new PlayFieldFixture();
        var go = GamePools.Spawn(Zanqor.Game.Data.Constant.poolNameMonster, f.Monster, Vector3.Zero, Quaternion.Identity);
        var e = go.GetComponent<EnemyController>()!;
        // No random spread: the factors show as they are.
        e.dataConfig.scaleRange = new Vector2(1f, 1f);
        e.dataConfig.moveSpeedRangeMultiplier = new Vector2(1f, 1f);
        e.moveSpeed = 2f;
        // Install reads the ranges and the base speed, so they have to be set before it. Size 3
        // gives 2 * 1.6 = 3.2 for the speed and 1 / 1.69, about 0.59, for the scale. The two boss
        // rows share one result, so the boss factors replace those of the size class.
        e.Install(5, size, boss, 0);
        Assert.Equal(scale, e.scale, 4);
        Assert.Equal(2f * speed, e.moveSpeed, 4);
    }

    [Fact]
    public void Hit_points_stay_between_zero_and_the_maximum()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(5, 3);
        // Negative damage would heal, but the monster is full, so 5 stays 5 and the answer is
        // false. Nine points against five stop at 0 instead of -4, and a further hit at 0 answers
        // false too.
        Assert.False(e.TakeDamage(-10));
        Assert.Equal(5, e.hp);
        Assert.True(e.TakeDamage(9));
        Assert.Equal(0, e.hp);
        Assert.False(e.TakeDamage(1));
        Assert.Equal(0, e.ratioCurrentHp);
    }

    [Fact]
    public void The_smallest_monster_dies_without_children_counts_its_kill_and_goes_back_to_the_pool()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(1, 3);
        f.UntilDamageable(e);
        // Counters instead of flags, so a death that is reported twice fails the test.
        int finished = 0, dieHook = 0;
        e.onFinished = _ => finished++;
        f.Gm.callbackManager.callbackMonsterDie += _ => dieHook++;
        Assert.True(e.ApplyHit(1));
        Assert.Equal(CharacterController.State.die, e.state);
        // The state becomes die inside ApplyHit, before any frame runs, so a second hit in the
        // same frame is refused and cannot count the kill again.
        Assert.False(e.ApplyHit(1));
        f.Host.Run(3);
        Assert.Equal(1, finished);
        Assert.Equal(1, dieHook);
        Assert.Equal(1, f.Gm.collectionInfo.KillRecords[0].kills);
        Assert.Empty(f.Gm.enemyContainer!.listEnemies);
        Assert.False(e.GameObject.ActiveSelf);
        Assert.False(GamePools.IsSpawned(e.GameObject));
    }

    [Fact]
    public void A_big_monster_splits_and_reports_finished_only_after_its_children()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(9, 0);
        f.UntilDamageable(e);
        int finished = 0;
        e.onFinished = _ => finished++;
        // The killing hit splits the monster at once, without a step. Two children of size 1
        // appear, each with half of 9 and the fraction dropped, so 4, and they cannot be damaged
        // yet.
        e.ApplyHit(9);
        Assert.Equal(2, e.spawnedChildren.Count);
        Assert.All(e.spawnedChildren, c =>
        {
            Assert.Equal(1, c.size);
            Assert.Equal(4, c.maxHp);
            Assert.False(c.canBeDamaged);
            Assert.Equal(CharacterController.State.attack, c.state);
        });
        // A copy, so the loop below does not depend on the parent's own list once the parent has
        // been switched off.
        var children = e.spawnedChildren.ToList();
        f.Host.Run(3);
        // The parent is already inactive and off the list here, yet its callback is held back
        // because its children are still alive.
        Assert.Equal(0, finished);
        Assert.False(e.GameObject.ActiveSelf);
        Assert.DoesNotContain(e, f.Gm.enemyContainer!.listEnemies);

        foreach (var c in children)
        {
            f.UntilDamageable(c);
            c.ApplyHit(100);
            // Grandchildren (size 2) and their own children (size 3) follow the same rule.
        }
        // KillAll runs only if 20,000 frames pass without the callback, since || skips it when
        // RunUntil succeeds. It then clears the remaining generations.
        Assert.True(f.Host.RunUntil(() => finished == 1, 20_000) || KillAll(f, () => finished == 1));
        Assert.Equal(1, finished);
        Assert.Empty(f.Gm.enemyContainer.listEnemies);
    }

    [Theory]
    // children asked for (least, most), children made
    [InlineData(3, 3, 3)]
    [InlineData(50, 1000, 8)]
    [InlineData(int.MaxValue, int.MaxValue, 8)]
    [InlineData(-5, -1, 0)]
    public void A_split_never_leaves_more_children_than_the_limit(int least, int most, int made)
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(4, 1);
        // Eight is the ceiling however many are asked for, and a negative range gives none. The
        // int.MaxValue row also covers the range whose upper bound cannot be raised by one without
        // overflowing.
        e.numberOfChildSpawnedWhenDie = (least, most);
        f.UntilDamageable(e);
        e.ApplyHit(4);
        Assert.Equal(made, e.spawnedChildren.Count);
    }

    [Fact]
    public void A_child_of_a_monster_with_one_hit_point_still_has_one()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(1, 1);
        f.UntilDamageable(e);
        e.ApplyHit(1);
        // Half of 1 with the fraction dropped would be 0, a child born dead, so the share has a
        // floor of 1.
        Assert.All(e.spawnedChildren, c => Assert.Equal(1, c.maxHp));
    }

    [Fact]
    public void The_boss_splits_into_children_scaled_down_by_its_own_factor()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(40, 0, boss: true);
        f.UntilDamageable(e);
        // Read from the boss instead of computed, because its scale may include the random spread.
        // Dividing by 1.9, the boss factor, leaves the scale a child starts from.
        float bossScale = e.scale;
        e.ApplyHit(40);
        Assert.All(e.spawnedChildren, c => Assert.Equal(bossScale / 1.9f, c.scale, 4));
    }

    /// <summary>
    /// Hits every damageable monster for 1000 in each frame, then steps so that fresh children come
    /// into reach of the next round. The loop walks a copy, because a hit can change listEnemies
    /// and changing a list during foreach throws. After 20,000 frames it gives up and returns the
    /// condition as it stands, so a stuck run fails instead of hanging.
    /// </summary>
    private static bool KillAll(PlayFieldFixture f, Func<bool> done)
    {
        for (int frame = 0; frame < 20_000 && !done(); frame++)
        {
            foreach (var m in f.Gm.enemyContainer!.listEnemies.ToList())
                if (m.canBeDamaged) m.ApplyHit(1000);
            f.Host.Step();
        }
        return done();
    }
}
