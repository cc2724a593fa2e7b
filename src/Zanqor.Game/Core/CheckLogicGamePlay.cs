namespace Zanqor.Game.Core;

/// <summary>The game flow's guards, asked by the mount, the monsters and the pause screen.</summary>
public static class CheckLogicGamePlay
{
    /// <summary>
    /// A run under way, not paused already, with the mount flying and not struck down: from the fatal
    /// hit until the end screen or the revive offer nothing opens the pause screen.
    /// </summary>
    public static bool CheckCanPause(GamePlayManager gm) =>
        gm.currentState == GamePlayManager.State.play && gm.currentSubState == GamePlayManager.SubState.none
        && gm.IsMountFlying && !gm.IsMountDying;

    public static bool CheckIncreaseTimeScaleNow(GamePlayManager gm) =>
        !(gm.timeScaleManager?.IsTweeningTimeScale() ?? false)
        && gm.currentState == GamePlayManager.State.play
        && gm.currentSubState == GamePlayManager.SubState.none
        && gm.IsMountFlying;

    public static bool CheckCanLetTouchDownInGame(GamePlayManager gm) => gm.currentSubState == GamePlayManager.SubState.none;

    public static bool CheckCanAddScoreBonus(GamePlayManager gm) =>
        gm.currentState != GamePlayManager.State.endgame && gm.MountExists && !gm.IsMountDead;

    /// <summary>The mount can only be hurt while a run is under way; once it is won or lost, hits do nothing.</summary>
    public static bool CheckCanHurtMount(GamePlayManager gm) => gm.currentState == GamePlayManager.State.play;
}
