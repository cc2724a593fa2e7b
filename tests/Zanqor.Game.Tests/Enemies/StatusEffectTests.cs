/*
 * Checks what hits and timed effects do to a single monster: push-back, paralysis, slow, poison,
 * burn, freeze and the elemental match-up. Each test builds its own MonsterScene, spawns a
 * monster, and applies an effect either through SetUpHit with a bullet's value record or directly
 * through one of the SetUp methods. It then advances the scene's host by simulated frames, counted
 * as 60 to the second, and reads the monster's state. Nothing moves or expires until the host is
 * stepped, so the order of effect, wait and assertion is what gives each expected number its
 * meaning.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Enemies;

public class StatusEffectTests
{
    /// <summary>
    /// Builds a bullet whose only varied knock-back input is the chance; with the two fixed numbers
    /// the tests expect a push of one unit that is over within 0.6 s. The compass supplies the
    /// heading, so passing null leaves direction to the bullet style.
    /// </summary>
    private static IBulletInfo Pusher(float chance, Transform? compass, IBulletInfo.BulletStyle style = IBulletInfo.BulletStyle.normal)
    {
        var b = MonsterScene.Bullet(compass: compass);
        b.style = style;
        b.valueDetail.knockBackInfo = new KnockBackInfo(chance, 0.5f, 1f);
        return b;
    }

    /// <summary>
    /// Chance is tried on twenty fresh monsters per case, because a single hit could give the
    /// expected result by luck.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(0f, false)]
    public void Knock_back_chance_100_always_pushes_and_0_never(float chance, bool pushes)
    {
        using var s = new MonsterScene();
        var compass = new GameObject("Compass").Transform;
        for (int i = 0; i < 20; i++)
        {
            var e = s.Spawn(1000, new Vector3(-1f + i * 0.1f, 0f, 0f));
            float y0 = e.Transform.Position.Y;
            e.SetUpHit(Pusher(chance, compass), e.Transform.Position, e.Transform.Position);
            Assert.Equal(pushes, e.isKnockBack);
            // The wait outlasts the push, so the next line measures the full displacement and not
            // a point along the way.
            s.Host.RunSeconds(0.6f);
            Assert.Equal(pushes ? 1f : 0f, e.Transform.Position.Y - y0, 2);
            // The monster is killed and given three frames to return to the pool, so the next
            // round starts without it.
            e.SetUpDie();
            s.Host.Run(3);
        }
    }

    [Theory]
    [InlineData(-0.5f, 1f)]   // a blast on the left pushes right
    [InlineData(0.5f, -1f)]
    public void An_explosion_pushes_away_from_where_it_hit(float hitX, float expectedSign)
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, new Vector3(0f, -1f, 0f));
        // The hit point sits half a unit to one side at the same height, so the push runs from
        // that point through the monster: a hit at x -0.5 must end at x +1, with y unchanged.
        var hit = e.Transform.Position + new Vector3(hitX, 0f, 0f);
        e.SetUpHit(Pusher(100f, null, IBulletInfo.BulletStyle.explosion), hit, e.Transform.Position);
        s.Host.RunSeconds(0.6f);
        Assert.Equal(expectedSign, MathF.Sign(e.Transform.Position.X));
        Assert.Equal(1f, MathF.Abs(e.Transform.Position.X), 2);
        Assert.Equal(-1f, e.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_bullet_without_a_heading_that_is_no_explosion_pushes_nothing()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero);
        // Chance 100 rules out the roll as the reason for no push. With neither a compass nor the
        // explosion style there is no direction to push in.
        e.SetUpHit(Pusher(100f, null), e.Transform.Position, e.Transform.Position);
        Assert.False(e.isKnockBack);
    }

    [Fact]
    public void A_push_that_carries_the_monster_high_up_is_cut_off_and_it_walks_on()
    {
        using var s = new MonsterScene();
        // The height at which a push is cut: half the camera height less one unit.
        float limit = Zanqor.Game.Data.Constant.SizeOfCamera().Y * 0.5f - 1f;
        var e = s.Spawn(1000, new Vector3(0f, limit - 0.2f, 0f));
        var b = Pusher(100f, new GameObject("Compass").Transform);
        // Starting 0.2 below the limit, an uncut push of 3 would end 2.8 above it, far outside the
        // range asserted at the end.
        b.valueDetail.knockBackInfo.knockBackRange = 3f;
        e.SetUpHit(b, e.Transform.Position, e.Transform.Position);
        Assert.True(s.Host.RunUntil(() => !e.isKnockBack, 30));
        // The upper bound leaves 0.6 for movement past the limit before the cut takes hold.
        Assert.InRange(e.Transform.Position.Y, limit, limit + 0.6f);
    }

    [Fact]
    public void Two_paralysing_hits_a_tenth_apart_hold_the_monster_for_a_quarter_second()
    {
        using var s = new MonsterScene();
        // The monster has to be a walking one here: the end of the paralysis is detected by its
        // first change of height.
        var e = s.Spawn(1000, Vector3.Zero, still: false);
        e.direction = new Vector3(0f, -1f, 0f);
        var b = MonsterScene.Bullet();
        b.valueDetail.canParalyzed = true;
        e.SetUpHit(b, e.Transform.Position, e.Transform.Position);
        s.Host.RunSeconds(0.1f);
        e.SetUpHit(b, e.Transform.Position, e.Transform.Position);
        // Counts frames since the first hit, so the six frames of the 0.1 s wait are included from
        // the start.
        int still = 6;  // the 0.1 s already waited
        float y = e.Transform.Position.Y;
        // The cap of 60 turns a monster that never moves again into a failed assertion instead of
        // an endless loop.
        while (still < 60)
        {
            s.Host.Step();
            if (e.Transform.Position.Y != y) break;
            still++;
        }
        // A quarter second is 15 frames, with one and a half frames of tolerance either way. The
        // time runs from the first hit: if the second hit restarted the hold, the count would be
        // about 6 + 15 = 21 and fail.
        Assert.InRange(still / 60f, 0.25f - 1.5f / 60f, 0.25f + 1.5f / 60f);
    }

    [Fact]
    public void After_a_hit_the_monster_walks_at_half_speed_and_is_back_to_full_about_a_second_later()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero, still: false);
        e.SetUpHit(MonsterScene.Bullet(), e.Transform.Position, e.Transform.Position);
        // The hit halves the speed at once and the multiplier then climbs back. Half a second
        // later it should be about 0.75, midway between 0.5 and 1, and after 1.05 s it has reached
        // at least 1.
        Assert.Equal(0.5f, e.speedMultiplierByHit);
        s.Host.RunSeconds(0.5f);
        Assert.InRange(e.speedMultiplierByHit, 0.7f, 0.8f);
        s.Host.RunSeconds(0.55f);
        Assert.True(e.speedMultiplierByHit >= 1f);
    }

    [Fact]
    public void Slows_stack_by_what_is_left_never_count_above_90_and_unwind_in_order()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero);
        // Each slow takes its percentage of the speed still left: 50, then 50 + 25 = 75, then 75 +
        // 12.5 = 87.5. The fourth would give 93.75 and is held at 90, which leaves a multiplier of
        // 0.1.
        e.SetUpSlow(1f, 50f);
        Assert.Equal(50f, e.totalPercentSlowSpeed, 3);
        e.SetUpSlow(2f, 50f);
        Assert.Equal(75f, e.totalPercentSlowSpeed, 3);
        Assert.Equal(0.25f, e.speedMultiplierByEffect, 3);
        e.SetUpSlow(3f, 50f);
        Assert.Equal(87.5f, e.totalPercentSlowSpeed, 3);
        e.SetUpSlow(3f, 50f);
        Assert.Equal(90f, e.totalPercentSlowSpeed, 3);
        Assert.Equal(0.1f, e.speedMultiplierByEffect, 3);
        // The animation is slowed by the same factor as the movement, and the body takes the blue
        // tint while a slow is active.
        Assert.Equal(0.1f, e.currentAnimatorSpeed, 3);
        Assert.Equal(EnemyController.FlashBlue, e.bodyColorController!.currentColor);
        // Only the 1 s slow has ended. The total is worked out from the three remaining slows of
        // 50, giving 87.5 again, and is not 90 less some share.
        s.Host.RunSeconds(1.05f);
        Assert.Equal(87.5f, e.totalPercentSlowSpeed, 3);
        // At 3.05 s in all, the 2 s slow and both 3 s slows have run out, so speed and colour must
        // be back to normal.
        s.Host.RunSeconds(2f);
        Assert.False(e.isSlow);
        Assert.Equal(1f, e.speedMultiplierByEffect);
        Assert.Equal(Color.White, e.bodyColorController.currentColor);
    }

    [Fact]
    public void Poison_2_stacked_twice_deals_4_every_tenth_until_the_first_stack_ends()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero);
        e.SetUpPoison(null, 0.5f, 2f);
        e.SetUpPoison(null, 1f, 2f);
        var seen = new List<float>();
        float last = e.hp;
        // Ninety frames are 1.5 s, half a second beyond the longer stack, so a tick that came too
        // late would show up as an extra entry.
        for (int f = 0; f < 90; f++)
        {
            s.Host.Step();
            // Comparing after every single frame records each loss separately. Two stacks ticking
            // in the same frame appear as one loss of 4.
            if (e.hp != last) { seen.Add(last - e.hp); last = e.hp; }
        }
        // Five ticks of both stacks, then five of the second alone, then nothing.
        Assert.Equal(new float[] { 4, 4, 4, 4, 4, 2, 2, 2, 2, 2 }, seen.ToArray());
        Assert.False(e.isPoisoned);
    }

    [Fact]
    public void Poison_that_takes_the_last_hit_points_kills_once()
    {
        using var s = new MonsterScene();
        // With 5 hit points and 2 per tick, the third tick is the fatal one (5, 3, 1, -1). The
        // poison is set for 5 s and the run goes on to 0.5 s, so there is time for further ticks
        // to report a second death.
        var e = s.Spawn(5, Vector3.Zero);
        int kills = 0;
        s.Gm.callbackManager.callbackMonsterDie += _ => kills++;
        e.SetUpPoison(null, 5f, 2f);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Burn_levels_add_up_to_at_most_20_and_each_takes_its_own_share_away()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero);
        // The sum of 15 + 15 is held at 20. When the first burn ends it takes its full 15 from
        // that capped total, so 5 is left and not the 15 of the burn still running.
        e.SetUpBurned(0.5f, 15f);
        e.SetUpBurned(1f, 15f);
        Assert.Equal(20f, e.totalPercentDamageBonusByBurned);
        s.Host.RunSeconds(0.55f);
        Assert.Equal(5f, e.totalPercentDamageBonusByBurned);
        Assert.Equal(EnemyController.FlashRed, e.bodyColorController!.currentColor);
        s.Host.RunSeconds(0.5f);
        Assert.False(e.isBurned);
    }

    [Fact]
    public void A_freeze_stops_the_monster_and_gives_back_the_slow_it_had()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero);
        // The slow lasts 5 s, so it is still active when the 0.3 s freeze ends. The freeze forces
        // the multiplier to 0 only for its own time, and the return to 0.5 shows the slow was kept
        // underneath.
        e.SetUpSlow(5f, 50f);
        e.SetUpFreeze(0.3f);
        Assert.True(e.isFreeze);
        Assert.Equal(0f, e.speedMultiplierByEffect);
        s.Host.RunSeconds(0.35f);
        Assert.False(e.isFreeze);
        Assert.Equal(0.5f, e.speedMultiplierByEffect, 3);
    }

    /// <summary>
    /// The cases cover a zero duration, a duration that is not a number, and a valid duration with
    /// a zero amount.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(float.NaN, 50f)]
    [InlineData(1f, 0f)]
    public void An_effect_with_no_duration_or_amount_does_nothing(float time, float amount)
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero);
        e.SetUpSlow(time, amount);
        e.SetUpPoison(null, time, amount);
        e.SetUpBurned(time, amount);
        // Freeze and knock-back take no amount, so in the zero-amount case they are given a zero
        // duration. Passing the valid 1 s would start a real effect and spoil the check.
        e.SetUpFreeze(amount == 0f ? 0f : time);
        e.SetUpKnockBack(amount == 0f ? 0f : time, new Vector2(0f, 1f));
        s.Host.RunSeconds(0.5f);
        Assert.False(e.isSlow || e.isPoisoned || e.isBurned || e.isFreeze || e.isKnockBack);
        Assert.Equal(1000f, e.hp);
    }

    [Fact]
    public void The_mounts_gun_values_bring_slow_poison_and_burn_lessened_by_resistances()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero);
        // Resistance is a percentage taken off the effect: poison 4 at 50 becomes 2, and burn 10
        // at 100 becomes nothing, so the burn does not start at all.
        e.resistanceDetail.poisonResistance = 50f;
        e.resistanceDetail.burnedResistance = 100f;
        e.resistanceDetail.coldResistance = 150f;   // read as 100: immune
        var b = MonsterScene.Bullet();
        b.valueDetail.poisonInfo.Set(100f, 1f, 4f);
        b.valueDetail.burnInfo.Set(100f, 1f, 10f);
        b.valueDetail.freezeInfo.Set(100f, 1f, 100f, 1f, 50f);
        e.SetUpHit(b, e.Transform.Position, e.Transform.Position);
        Assert.Equal(2f, e.totalDamagedByPoison);
        Assert.False(e.isBurned);
        Assert.False(e.isSlow || e.isFreeze);
        // The same bullet now freezes and slows, which shows that the cold resistance alone had
        // blocked both on the first hit.
        e.resistanceDetail.coldResistance = 0f;
        e.SetUpHit(b, e.Transform.Position, e.Transform.Position);
        Assert.True(e.isFreeze);
        Assert.True(e.isSlow);
    }

    [Fact]
    public void Everything_a_life_picked_up_is_gone_when_the_monster_goes_back_to_the_pool()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(EnemyController.TypeEnemy.Monster00Normal, 1000, Vector3.Zero, size: 3);
        // The effects are set for 1 s or more while only three frames pass before the checks, so
        // none can have expired by itself: what is cleared was cleared by the death and the return
        // to the pool.
        e.SetUpSlow(5f, 50f);
        e.SetUpPoison(null, 5f, 1f);
        e.SetUpBurned(5f, 5f);
        e.SetUpFreeze(5f);
        e.SetUpParalyzed(1f);
        e.SetUpDie();
        s.Host.Run(3);
        Assert.False(GameEngine.Current.Pools.IsSpawned(e.GameObject));
        Assert.False(e.isSlow || e.isPoisoned || e.isBurned || e.isFreeze || e.isParalyzed || e.isKnockBack);
        // The object is reused for a later monster, so an entry left in this list, or a multiplier
        // below 1, would slow one that was never hit.
        Assert.Empty(e.stackPercentSlowSpeed);
        Assert.Equal(1f, e.speedMultiplierByEffect);
        Assert.Equal(0f, e.bodyColorController!.currentflashAmount);
    }

    /// <summary>
    /// Fire beats wood, wood beats water and water beats fire. The stronger side gets 1.3 and the
    /// weaker 0.7; with the boost the distance from 1 doubles, to 1.6 and 0.4. Equal or unknown
    /// elements stay at 1 even when boosted.
    /// </summary>
    [Theory]
    [InlineData(CharacterController.Element.fire, CharacterController.Element.wood, false, 1.3f)]
    [InlineData(CharacterController.Element.wood, CharacterController.Element.water, false, 1.3f)]
    [InlineData(CharacterController.Element.water, CharacterController.Element.fire, false, 1.3f)]
    [InlineData(CharacterController.Element.fire, CharacterController.Element.water, false, 0.7f)]
    [InlineData(CharacterController.Element.water, CharacterController.Element.wood, true, 0.4f)]
    [InlineData(CharacterController.Element.wood, CharacterController.Element.fire, true, 0.4f)]
    [InlineData(CharacterController.Element.fire, CharacterController.Element.wood, true, 1.6f)]
    [InlineData(CharacterController.Element.fire, CharacterController.Element.fire, true, 1f)]
    [InlineData(CharacterController.Element.unknown, CharacterController.Element.fire, true, 1f)]
    public void The_bullets_bonus_operation_reports_the_elemental_match_up_but_a_hit_deals_its_plain_damage(CharacterController.Element bullet, CharacterController.Element target, bool boost, float factor)
    {
        using var s = new MonsterScene();
        var e = s.Spawn(1000, Vector3.Zero);
        e.element = target;
        e.canBoostElemental = boost;
        var b = MonsterScene.Bullet(100f);
        b.valueDetail.element = bullet;
        // These starting values differ from every expected result, so the assertions fail if the
        // callback is never invoked.
        float reported = float.NaN, bonus = float.NaN, critical = float.NaN;
        bool kill = true;
        b.GetDamageBonusFromElementAndParameterBonus(e, 100f, (f, d, c, k) => { reported = f; bonus = d; critical = c; kill = k; });
        Assert.Equal(factor, reported, 3);
        Assert.Equal(0f, bonus);
        Assert.Equal(0f, critical);
        Assert.False(kill);
        // The damage of a hit does not ask for it: elements change no damage in play.
        e.SetUpHit(b, e.Transform.Position, e.Transform.Position);
        // A bullet of 100 takes 1000 to 900 in every row, whatever factor was reported above.
        Assert.Equal(900f, e.hp, 2);
    }
}
