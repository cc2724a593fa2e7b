using System.Numerics;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Core;

/// <summary>
/// The run-wide hooks through which the play field's parts tell each other what happened.
/// Each hook may be empty; raisers use <c>?.Invoke</c>.
/// </summary>
public sealed class CallbackInGamePlay
{
    public Action? callbackFightBoss;
    public Action? callbackFinishBoss;
    /// <summary>A monster is dying (before its kill is counted).</summary>
    public Action<EnemyController>? callbackMonsterDie;
    public Action? callbackWhenHaveManyEnemiesInScreen;
    public Action? callbackWhenHaveNotMuchEnemiesInScreen;
    /// <summary>A monster has been removed from the play field for good.</summary>
    public Action<EnemyController>? callbackDestroyEnemy;
    public Action? callbackWhenMountRevives;
    public Action? callbackBonusExpToPet;
    public Action? callbackBonusScore;
    public Action? callbackBonusGold;
    public Action? callbackActiveSkillFinished;
    public Action? callbackSpecialSkillIsReady;
    public Action? callbackSpecialSkillIsNotReady;
    public Action? callbackClearAllObject;
    /// <summary>The mount moved by this much since the last check.</summary>
    public Action<Vector2>? callbackMountMoved;
    /// <summary>The mount lost a life that was not its last.</summary>
    public Action? callbackMountIsBleeding;
    public Action? callbackGetSpecialSkillItem;
    public Action? callbackChangeStage;
    public Action? callbackFinishChangeStage;
    /// <summary>The run has ended (raised once).</summary>
    public Action? callbackEndGame;

    public CallbackInGamePlay() => Destroy();

    /// <summary>Empties every hook.</summary>
    public void Destroy()
    {
        callbackFightBoss = null;
        callbackFinishBoss = null;
        callbackMonsterDie = null;
        callbackWhenHaveManyEnemiesInScreen = null;
        callbackWhenHaveNotMuchEnemiesInScreen = null;
        callbackDestroyEnemy = null;
        callbackWhenMountRevives = null;
        callbackBonusExpToPet = null;
        callbackBonusScore = null;
        callbackBonusGold = null;
        callbackActiveSkillFinished = null;
        callbackSpecialSkillIsReady = null;
        callbackSpecialSkillIsNotReady = null;
        callbackClearAllObject = null;
        callbackMountMoved = null;
        callbackMountIsBleeding = null;
        callbackGetSpecialSkillItem = null;
        callbackChangeStage = null;
        callbackFinishChangeStage = null;
        callbackEndGame = null;
    }
}
