/*
 * Checks how energy refills and how idle gold builds up from the time that has passed. The tests
 * move ctx.Now, which GameClock reads, instead of waiting. The expected numbers come from a full
 * store of 50, a point per 30 seconds, a run costing 5 and a gold step of 10 seconds. The context
 * is set up before DataManager.Init runs, so the record starts from a clean folder and the shipped
 * tables.
 */
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Data;

public sealed class EnergyAndIdleGoldTests : IDisposable
{
    private readonly DataTestContext ctx = new();

    public EnergyAndIdleGoldTests() => DataManager.Init();

    public void Dispose() => ctx.Dispose();

    private static StaminaInfo Energy(int stamina, DateTime next) => new() { stamina = stamina, NextStaminaTimeRaw = next };

    [Fact]
    public void GrantsAreCappedUnlessTheyMayOverflow()
    {
        var e = Energy(50, ctx.Now.AddSeconds(-100));
        e.AddStamina(10, refreshTime: true, overflow: false);
        Assert.Equal(50, e.stamina);
        Assert.Equal(ctx.Now.AddSeconds(30), e.NextStaminaTime);
        e.AddStamina(10, refreshTime: false, overflow: true);
        Assert.Equal(60, e.stamina);
        // Without overflow a grant also cuts a store that is already above the limit, here from 60
        // back to 50.
        e.AddStamina(10, refreshTime: true, overflow: false);
        Assert.Equal(50, e.stamina);
        // Even with overflow the sum stops at int.MaxValue instead of wrapping to a negative
        // number.
        e.stamina = int.MaxValue - 1;
        e.AddStamina(10, false, true);
        Assert.Equal(int.MaxValue, e.stamina);
    }

    [Fact]
    public void ARunIsPaidOnlyWithEnoughEnergy()
    {
        var e = Energy(3, ctx.Now);
        Assert.False(e.RemoveStamina());
        Assert.Equal(3, e.stamina);
        e.stamina = 5;
        Assert.True(e.RemoveStamina());
        Assert.Equal(0, e.stamina);
    }

    [Fact]
    public void FreshRecordFillsInOneUpdate()
    {
        var e = new StaminaInfo();
        int calls = 0;
        // The callback runs once for the update, not once per point gained.
        e.UpdateStamina(() => calls++);
        Assert.Equal(50, e.stamina);
        Assert.Equal(1, calls);
        Assert.Equal(ctx.Now.AddSeconds(30), e.NextStaminaTime);
    }

    [Fact]
    public void RegenerationCountsWholePeriodsPlusTheDuePoint()
    {
        // 95 seconds overdue gives the point that was due plus 3 whole periods of 30, so 40
        // becomes 44; the 5 seconds left over are dropped, as the next point is a full period
        // away.
        var e = Energy(40, ctx.Now.AddSeconds(-95));
        e.UpdateStamina(null);
        Assert.Equal(44, e.stamina);
        Assert.Equal(ctx.Now.AddSeconds(30), e.NextStaminaTime);
        var nearlyFull = Energy(49, ctx.Now.AddSeconds(-95));
        nearlyFull.UpdateStamina(null);
        Assert.Equal(50, nearlyFull.stamina);
        var notDue = Energy(10, ctx.Now.AddSeconds(1));
        notDue.UpdateStamina(null);
        Assert.Equal(10, notDue.stamina);
    }

    [Fact]
    public void TimeSpentFullEarnsNothingAfterSpending()
    {
        var e = Energy(50, ctx.Now);
        ctx.Now = ctx.Now.AddHours(2);
        e.UpdateStamina(null); // full: the clock stays a period ahead
        Assert.True(e.RemoveStamina());
        e.UpdateStamina(null);
        Assert.Equal(45, e.stamina);
        ctx.Now = ctx.Now.AddSeconds(30);
        e.UpdateStamina(null);
        Assert.Equal(46, e.stamina);

        // Spending from a full store that has not been updated for a while starts a fresh period too.
        var stale = Energy(50, ctx.Now.AddHours(-3));
        // Due 3 hours ago: had the old time been kept, the update would count 361 points and
        // refill the store at once.
        Assert.True(stale.RemoveStamina());
        stale.UpdateStamina(null);
        Assert.Equal(45, stale.stamina);
    }

    [Fact]
    public void ClockSetBackDelaysTheNextPointByOnePeriodAtMost()
    {
        // A due time more than one period ahead is pulled in to 30 seconds from now, or the player
        // would wait 8 hours for a point.
        var e = Energy(10, ctx.Now.AddHours(8));
        e.UpdateStamina(null);
        Assert.Equal(10, e.stamina);
        Assert.Equal(ctx.Now.AddSeconds(30), e.NextStaminaTime);
        ctx.Now = ctx.Now.AddSeconds(30);
        e.UpdateStamina(null);
        Assert.Equal(11, e.stamina);
    }

    [Fact]
    public void IdleGoldAccruesPerWholeStepAndCarriesTheRest()
    {
        var d = DataManager.Instance;
        d.idleCoinUpgradeData.level = 6; // 7 gold a step in the shipped table
        Assert.Equal(7, d.idleCoinUpgradeData.currentValue);
        // 25 seconds hold 2 steps of 7 gold; the last 5 seconds stay on the clock, so 5 more
        // complete the third step.
        var idle = new IdleCoinData { lastIncreaseCoinTime = ctx.Now.AddSeconds(-25), coin = 3 };
        idle.RecalculateCoin();
        Assert.Equal(3 + 14, idle.coin);
        Assert.Equal(ctx.Now.AddSeconds(-5), idle.lastIncreaseCoinTime);
        ctx.Now = ctx.Now.AddSeconds(5);
        idle.RecalculateCoin();
        Assert.Equal(3 + 21, idle.coin);
    }

    [Fact]
    public void ClockSetBackGivesNothingAndRestartsTheCount()
    {
        var idle = new IdleCoinData { lastIncreaseCoinTime = ctx.Now.AddHours(3), coin = 40 };
        idle.RecalculateCoin();
        Assert.Equal(40, idle.coin);
        Assert.Equal(ctx.Now, idle.lastIncreaseCoinTime);
    }

    [Fact]
    public void AbsurdAbsencesSaturate()
    {
        var d = DataManager.Instance;
        d.idleCoinUpgradeData.level = int.MaxValue / 2;
        var idle = new IdleCoinData { lastIncreaseCoinTime = DateTime.MinValue, coin = long.MaxValue - 10 };
        idle.RecalculateCoin();
        Assert.Equal(long.MaxValue, idle.coin);
        // The 3 seconds past the last whole step are not carried here, unlike in the ordinary
        // case: the time is set to now.
        Assert.Equal(ctx.Now, idle.lastIncreaseCoinTime);
    }
}
