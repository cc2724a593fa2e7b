/*
 * Pins three small rules of a monster: how its heading turns at a wall, when it counts as weak,
 * and how its speed factors grow with the level. Each test builds its own MonsterScene, takes a
 * monster standing still from Spawn, sets its fields or calls the method directly and reads the
 * result back.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Enemies;

public class EnemyCoreTests
{
    [Theory]
    [InlineData(-1.5f, 0f, -1f, 1f)]   // wall on the left: turned across
    [InlineData(1.5f, 0f, -1f, 1f)]    // wall on the right: turned across as well
    [InlineData(0f, 1.5f, 1f, -1f)]    // wall above: turned down
    public void A_wall_turns_a_monster_back_along_the_side_it_touched(float wallX, float wallY, float expectX, float expectY)
    {
        using var s = new MonsterScene();
        var e = s.Spawn(10, Vector3.Zero);
        e.direction = new Vector3(1f, 1f, 0f);
        var wall = new GameObject("Wall") { Tag = "Wall", Layer = PlayLayers.BulletOfPlayer };
        wall.Transform.Position = new Vector3(wallX, wallY, 0f);
        var box = wall.AddComponent<BoxCollider2D>();
        // The offset axis gets thickness 1 and the other length 4, so a wall at x = 1.5 spans x 1
        // to 2 and y -2 to 2. It lies beside the monster at the origin, and only one component of
        // the heading may turn.
        box.Size = new Vector2(wallX != 0f ? 1f : 4f, wallY != 0f ? 1f : 4f);
        s.Host.Step();
        e.BounceOffWall(box);
        Assert.Equal(new Vector3(expectX, expectY, 0f), e.direction);
    }

    [Theory]
    [InlineData(100f, 29f, true)]
    [InlineData(100f, 30f, false)]
    [InlineData(0f, 0f, true)]
    public void A_monster_under_30_percent_of_its_hit_points_is_weak(float max, float hp, bool weak)
    {
        using var s = new MonsterScene();
        var e = s.Spawn(10, Vector3.Zero);
        e.maxHp = max;
        // The bound is strict: 29 of 100 is weak, 30 is not. With a maximum of zero, 0 / 0 would
        // be NaN and compare false, so the expected true pins that case separately.
        e.hp = hp;
        Assert.Equal(weak, e.isWeak);
    }

    [Fact]
    public void The_level_factors_grow_by_their_rate_per_level()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(10, Vector3.Zero);
        e.ComputeLevelMultipliers(101);
        // Level 1 is the base, so level 101 counts 100 steps: 1 + 0.015 * 100 = 2.5 here.
        Assert.Equal(1f + 0.015f * 100, e.moveSpeedMultiplierThisLevel, 4);
        Assert.Equal(1f + 0.005f * 100, e.attackSpeedMulplierThisLevel, 4);
        Assert.Equal(1f + 0.03f * 100, e.bulletSpeedMultiplierThisLevel, 4);
        Assert.Equal(2, e.sortingGroup);
    }
}
