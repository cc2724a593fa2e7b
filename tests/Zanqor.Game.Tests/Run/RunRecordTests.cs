/*
 * Checks the bookkeeping of a run without playing one through: kill and coin counts, the clearing
 * of the run's hooks, and the two crowd hooks. The count and hook tests build their object
 * directly and call it. The crowd test takes a play field from its fixture, subscribes to the
 * hooks, then spawns and removes monsters to move the number on screen past both limits.
 */
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Tests.Run;

public class RunRecordTests
{
    [Fact]
    public void Kills_of_other_kinds_take_one_off_the_normal_count()
    {
        var info = new CollectionInfo();
        info.AddKill(EnemyController.TypeEnemy.Monster01Healer);
        Assert.Equal(1, info.Find(EnemyController.TypeEnemy.Monster01Healer)!.kills);
        // The healer kill leaves this at -1, so the two normal kills that follow bring it to -1 +
        // 2 = 1.
        Assert.Equal(-1, info.Find(EnemyController.TypeEnemy.Monster00Normal)!.kills);
        info.AddKill(EnemyController.TypeEnemy.Monster00Normal);
        info.AddKill(EnemyController.TypeEnemy.Monster00Normal);
        Assert.Equal(1, info.Find(EnemyController.TypeEnemy.Monster00Normal)!.kills);
        // A kind without a record counts nothing and breaks nothing.
        info.AddKill(EnemyController.TypeEnemy.Monster08Crasher);
        Assert.Equal(5, info.KillRecords.Count);
    }

    [Fact]
    public void Coins_pay_the_run_coin_value_each()
    {
        var info = new CollectionInfo { coinValue = 3 };
        for (int i = 0; i < 5; i++) info.AddCoin(1);
        Assert.Equal(15, info.gold);
    }

    [Fact]
    public void Destroy_empties_every_hook()
    {
        var hooks = new CallbackInGamePlay();
        int calls = 0;
        hooks.callbackEndGame += () => calls++;
        hooks.callbackMonsterDie += _ => calls++;
        hooks.callbackMountMoved += _ => calls++;
        hooks.Destroy();
        hooks.callbackEndGame?.Invoke();
        hooks.callbackMonsterDie?.Invoke(null!);
        hooks.callbackMountMoved?.Invoke(default);
        Assert.Equal(0, calls);
        // Reflection goes through the public fields, so a hook added later as a public field is
        // checked here without a change to this test.
        foreach (var field in typeof(CallbackInGamePlay).GetFields())
            Assert.Null(field.GetValue(hooks));
    }

    [Fact]
    public void The_crowd_hooks_fire_once_each_way()
    {
        var f = new PlayFieldFixture();
        var container = f.Gm.enemyContainer!;
        int many = 0, few = 0;
        f.Gm.callbackManager.callbackWhenHaveManyEnemiesInScreen += () => many++;
        f.Gm.callbackManager.callbackWhenHaveNotMuchEnemiesInScreen += () => few++;
        container.RegisterActionCheckQuantityEnemiesInScreen();
        var monsters = new List<EnemyController>();
        for (int i = 0; i < 8; i++) monsters.Add(f.Spawn(1, 3));
        // Eight monsters fire the hook once, not again for each one past the limit.
        Assert.Equal(1, many);
        container.RemoveEnemy(monsters[0]);
        container.RemoveEnemy(monsters[1]);
        container.RemoveEnemy(monsters[2]);
        Assert.Equal(0, few);
        // Three removals leave five monsters and stay silent. This fourth one leaves four and
        // fires the hook, and the fifth leaves three without firing it again.
        container.RemoveEnemy(monsters[3]);
        Assert.Equal(1, few);
        container.RemoveEnemy(monsters[4]);
        Assert.Equal(1, few);
        // The end of the run stops the counting.
        f.Gm.callbackManager.callbackEndGame!.Invoke();
        Assert.False(container.checkQuantityEnemiesInScreen);
    }
}
