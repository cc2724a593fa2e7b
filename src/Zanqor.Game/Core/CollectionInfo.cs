using Zanqor.Game.Data;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

/// <summary>What the current run has earned: score, gold and kills by monster kind.</summary>
public sealed class CollectionInfo
{
    /// <summary>The kinds whose kills a run counts, in the order their records are made.</summary>
    public static readonly EnemyController.TypeEnemy[] CountedKinds =
    {
        EnemyController.TypeEnemy.Monster00Normal,
        EnemyController.TypeEnemy.Monster01Healer,
        EnemyController.TypeEnemy.Monster02Decelerator,
        EnemyController.TypeEnemy.Monster03Shooter,
        EnemyController.TypeEnemy.Monster05Shifter,
    };

    private long _gold;

    public long score;
    /// <summary>Gold per collected coin; set when the run starts from the coin-value upgrade.</summary>
    public long coinValue;
    public readonly List<MonsterKillRecord> KillRecords = new(CountedKinds.Length);

    public CollectionInfo()
    {
        foreach (var kind in CountedKinds) KillRecords.Add(new MonsterKillRecord(kind));
    }

    /// <summary>Gold collected in this run.</summary>
    public long gold => _gold;

    /// <summary>Pays <paramref name="coin"/> collected coins at the run's coin value.</summary>
    public void AddCoin(int coin) => _gold = SaturatingMath.Add(_gold, SaturatingMath.Multiply(coinValue, coin));

    /// <summary>
    /// Counts one kill. A kill of any kind but the normal one also takes one off the normal count
    /// (which may go below zero); kinds without a record count nothing.
    /// </summary>
    public void AddKill(EnemyController.TypeEnemy monsterType)
    {
        var record = Find(monsterType);
        if (record == null) return;
        record.kills++;
        if (monsterType != EnemyController.TypeEnemy.Monster00Normal)
            KillRecords[0].kills--;
    }

    public MonsterKillRecord? Find(EnemyController.TypeEnemy type)
    {
        for (int i = 0; i < KillRecords.Count; i++)
            if (KillRecords[i].type == type) return KillRecords[i];
        return null;
    }
}
