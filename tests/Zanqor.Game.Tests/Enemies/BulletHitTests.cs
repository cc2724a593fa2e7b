/*
 * Puts a player's bullet right on a monster, runs three frames, and reads the outcome from the
 * monster's hp and from whether the bullet is still spawned. The monster is paused so that the two
 * stay together.
 */
using Zanqor.Game.Content;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Monsters;

public class BulletHitTests
{
    private static BulletController Shoot(PlayFieldFixture f, Vector3 at, float damage, bool pierce)
    {
        var go = GameEngine.Current.Pools["BulletsOfPlayer"].Spawn(WeaponTemplates.Bullet(), at, Quaternion.Identity);
        var b = go.GetComponent<BulletController>()!;
        b.Install(damage, pierce);
        return b;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_players_bullet_touching_a_monster_takes_its_damage_and_goes_unless_it_pierces(bool pierce)
    {
        var f = new PlayFieldFixture();
        PlayLayers.Configure(GameEngine.Current.Physics);
        var e = f.Spawn(10, 1);
        // Wait first, then pause: a monster paused above the screen would not come down to where
        // it can be damaged.
        f.UntilDamageable(e);
        e.PauseMoving();
        var b = Shoot(f, e.Transform.Position, 3f, pierce);
        f.Host.Run(3);
        // One hit only, 10 - 3 = 7, even for a piercing bullet that stays on the monster for all
        // three frames.
        Assert.Equal(7f, e.hp);
        Assert.Equal(!pierce, !GameEngine.Current.Pools.IsSpawned(b.GameObject));
    }

    [Fact]
    public void A_bullet_on_a_monster_still_above_the_screen_does_nothing()
    {
        var f = new PlayFieldFixture();
        PlayLayers.Configure(GameEngine.Current.Physics);
        var e = f.Spawn(10, 1);
        e.PauseMoving();
        e.Transform.Position = new Vector3(0, Zanqor.Game.Data.Constant.RectOfCamera().YMax + 2f, 0);
        Assert.False(e.canBeDamaged);
        var b = Shoot(f, e.Transform.Position, 3f, false);
        f.Host.Run(3);
        Assert.Equal(10f, e.hp);
        Assert.True(GameEngine.Current.Pools.IsSpawned(b.GameObject));
    }
}
