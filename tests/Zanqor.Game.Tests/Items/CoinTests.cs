/*
 * Follows coins from a drop to the gold counter and checks how many one drop may make. CreateCoin
 * spawns them from the item pool, and each pays collectionInfo.coinValue on arrival and goes back.
 * The pool's spawned count and the gold therefore show together how far the flight has come.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Items;
using Zanqor.Game.Tests.Player;

namespace Zanqor.Game.Tests.Items;

public class CoinTests
{
    [Fact]
    public void Coins_fly_to_the_gold_counter_pay_the_coin_value_on_arrival_and_go_back_to_the_pool()
    {
        var f = new MountFixture();
        f.Gm.collectionInfo.coinValue = 5;
        f.Items.CreateCoin(new Vector3(1, 2, 0), 3);
        var pool = GameEngine.Current.Pools[Constant.poolNameItem];
        Assert.Equal(3, pool.SpawnedCount);
        f.Host.RunSeconds(0.6f);
        // At 0.6 s the coins are still flying and shrinking, so nothing is paid. By 0.8 s all
        // three have landed: 3 x 5 = 15.
        Assert.Equal(0, f.Gm.collectionInfo.gold);
        var target = ItemManager.GoldCounterWorldPosition();
        var coin = GameObject.FindObjectOfType<CoinController>()!;
        Assert.True(coin.Transform.LocalScale.X < 0.75f);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(15, f.Gm.collectionInfo.gold);
        Assert.Equal(0, pool.SpawnedCount);
        Assert.Equal(0, f.Items.coinsInFlight);
        Assert.True(Vector3.Distance(target, coin.Transform.Position) < 0.01f);
        // A reused coin starts at full size.
        f.Items.CreateCoin(Vector3.Zero, 1);
        Assert.Equal(1f, GameObject.FindObjectOfType<CoinController>()!.Transform.LocalScale.X);
    }

    [Theory]
    // asked, coins made
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(int.MaxValue, 10)]
    public void A_drop_makes_no_coins_below_one_and_never_more_than_its_limit(int quantity, int made)
    {
        var f = new MountFixture();
        f.Gm.collectionInfo.coinValue = 1;
        f.Items.CreateCoin(Vector3.Zero, quantity);
        Assert.Equal(made, GameEngine.Current.Pools[Constant.poolNameItem].SpawnedCount);
        f.Host.RunSeconds(1f);
        Assert.Equal(0, GameEngine.Current.Pools[Constant.poolNameItem].SpawnedCount);
        // At a coin value of 1 the gold equals the coins made, so the quantity above the limit of
        // ten is not paid out either.
        Assert.Equal(made, f.Gm.collectionInfo.gold);
    }
}
