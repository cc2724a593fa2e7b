/*
 * Pins what a kill pays: a score that is multiplied by how close the monster was to the mount, and
 * coins that only the smaller of the two tested sizes drops. The mount and the items are added to
 * the fixture by hand, since the payout depends on them.
 */
using System.Numerics;
using Zanqor.Game.Core;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Monsters;

public class EnemyPayoutTests
{
    [Theory]
    [InlineData(1.2f, 4)]
    [InlineData(2.4f, 3)]
    [InlineData(4.9f, 2)]
    [InlineData(5.1f, 1)]
    public void A_kill_scores_more_the_closer_it_is_to_the_mount(float distance, int factor)
    {
        var f = new PlayFieldFixture();
        var mount = f.AddMount(new Vector3(0, -2.5f, 0));
        var e = f.Spawn(1, 3);
        // The factor steps down with distance: 4.9 still gives 2 and 5.1 gives 1. Passing true
        // gives 1 even at distance zero, so that flag switches the bonus off.
        Assert.Equal(factor, e.CheckDistanceToMount(false, mount.Transform.Position + new Vector3(0, distance, 0)));
        Assert.Equal(1, e.CheckDistanceToMount(true, mount.Transform.Position));
        f.Gm.currentState = GamePlayManager.State.play;
        // AddScoreBonus takes no position, so the monster itself has to be moved to the distance
        // under test.
        e.Transform.Position = mount.Transform.Position + new Vector3(0, distance, 0);
        e.AddScoreBonus();
        Assert.Equal(factor * e.score, f.Gm.collectionInfo.score);
    }

    [Fact]
    public void No_mount_or_a_dead_one_means_no_score()
    {
        var f = new PlayFieldFixture();
        var e = f.Spawn(1, 3);
        Assert.Equal(0, e.CheckDistanceToMount(false, Vector3.Zero));
        var mount = f.AddMount(Vector3.Zero);
        mount.currentState = Zanqor.Game.Player.MountController.State.die;
        e.AddScoreBonus();
        Assert.Equal(0, f.Gm.collectionInfo.score);
    }

    [Fact]
    public void The_smallest_monsters_drop_two_coins_that_pay_into_the_run()
    {
        var f = new PlayFieldFixture();
        var items = f.AddItems();
        f.Gm.collectionInfo.coinValue = 5;
        var small = f.Spawn(1, 3);
        var big = f.Spawn(1, 1);
        f.UntilDamageable(small);
        f.UntilDamageable(big);
        small.ApplyHit(1);
        Assert.Equal(2, items.coinsInFlight);
        big.ApplyHit(1);
        Assert.Equal(2, items.coinsInFlight);
        Assert.True(f.Host.RunUntil(() => items.coinsInFlight == 0, 300));
        // Two coins at a coinValue of 5 make 10, all paid in by the time none is in flight.
        Assert.Equal(10, f.Gm.collectionInfo.gold);
    }
}
