/*
 * Sets a fixture mount against a spawned monster and lets the trigger world decide the outcome,
 * with no hit called by hand. Monster supplies a motionless target that can already be damaged;
 * the tests start the flight, run simulated time and read hp, pool counts or the mount's state.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Player;
using Zanqor.Game.Tests.Player;

namespace Zanqor.Game.Tests.Weapons;

// The mount's gun and body against a real monster, through the trigger world.
public class MountAgainstMonsterTests
{
    private static EnemyController Monster(MountFixture f, float hp, Vector3 at)
    {
        f.Gm.enemyContainer ??= new GameObject("Enemies", f.Gm.Transform).AddComponent<EnemyContainerController>();
        var prefab = MonsterBuilder.MonsterPrefab(EnemyController.TypeEnemy.Monster00Normal, "virus_popcorn", new MonsterTables());
        var go = GamePools.Spawn(Constant.poolNameMonster, prefab, Vector3.Zero, Quaternion.Identity);
        var e = go.GetComponent<EnemyController>()!;
        e.Install((int)hp, 1, false, 0);
        e.Run();
        e.Transform.Position = at;
        e.moveSpeed = 0f;
        // Waits until the monster reports that it can be damaged, failing after 300 frames, so a
        // test does not spend its hits on one still closed to them.
        Assert.True(f.Host.RunUntil(() => e.canBeDamaged, 300));
        return e;
    }

    [Fact]
    public void Bullets_take_the_fire_power_off_a_monster_above_the_mount_and_go_back_to_the_pool()
    {
        var f = new MountFixture { FireRate = 10f, FirePower = 3f };
        f.Mount.Transform.Position = new Vector3(0, -3.5f, 0);
        var e = Monster(f, 200f, new Vector3(0, 1.5f, 0));
        f.StartFlying();
        f.Host.RunSeconds(1f);
        var pool = GameEngine.Current.Pools[Constant.poolNameBulletsOfPlayer];
        // At 3 damage a bullet, five hits take 200 down to 185, the least accepted; a remainder
        // would mean damage that is not in whole bullets.
        float dealt = 200f - e.hp;
        Assert.True(dealt >= 3f * 5, $"dealt {dealt}");
        Assert.Equal(0f, dealt % 3f);
        // A non-piercing bullet is gone on its hit: only the ones in flight are out of the pool.
        Assert.InRange(pool.SpawnedCount, 0, 6);
    }

    [Fact]
    public void A_monster_touching_the_mount_kills_it()
    {
        var f = new MountFixture();
        f.Mount.Transform.Position = new Vector3(0, -3.5f, 0);
        f.StartFlying();
        // The gun is silenced so that the 50 hp monster lives to touch the mount, 0.1 above its
        // centre.
        f.Mount.StopShooting();
        Monster(f, 50f, new Vector3(0, -3.4f, 0));
        f.Host.RunSeconds(1f);
        Assert.Equal(MountController.State.die, f.Mount.currentState);
        f.Host.RunSeconds(2f);
        Assert.Equal(1, f.Gm.endGameCount);
    }
}
