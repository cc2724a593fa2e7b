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
    [InlineData(0)]
    [InlineData(-4)]
    public void No_coins_for_a_count_of_zero_or_less(int quantity)
    {
        var f = new MountFixture();
        f.Items.CreateCoin(Vector3.Zero, quantity);
        f.Host.RunSeconds(1f);
        Assert.Equal(0, GameEngine.Current.Pools[Constant.poolNameItem].SpawnedCount);
        Assert.Equal(0, f.Gm.collectionInfo.gold);
    }
}
