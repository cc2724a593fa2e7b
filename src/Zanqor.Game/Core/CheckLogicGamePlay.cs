namespace Zanqor.Game.Core;

/// <summary>The game flow's guards, asked by the mount, the monsters and the pause screen.</summary>
public static class CheckLogicGamePlay
{
    public static bool CheckCanPause(GamePlayManager gm) =>
        gm.currentState == GamePlayManager.State.play && gm.IsMountFlying;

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
