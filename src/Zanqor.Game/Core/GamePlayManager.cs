using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>
/// Runs one play cycle of the gameplay scene: installs the play field, shows the home framing with
/// the mount flying in, starts a run on the first drag when the energy can be paid, starts the waves
/// after the start delay, and ends the run won or lost. Every part of the play field reaches the
/// scene's managers through <see cref="instance"/>.
/// </summary>
public partial class GamePlayManager : Behaviour
{
    public enum State { none = 0, buyConsumableItem = 1, play = 2, endgame = 3 }
    public enum SubState { none = 0, pause = 1 }

    public const float timeToShowOrHidePanel = 0.2f;
    public const float timeSlowMotionWhenRevive = 1.0f;

    private static GamePlayManager? ins;
    private static float monsterSpeedMultiplier = 1f;
    private static float monsterSizeMultiplier = 1f;

    public static event Action? OnMonsterSpeedChanged;
    public static event Action? OnMonsterSizeChanged;

    public State currentState = State.none;
    public SubState currentSubState = SubState.none;

    /// <summary>True while a run is in progress: from the first touch to the end screen.</summary>
    public static bool RunInProgress => instance is { IsAlive: true, currentState: State.play };
    /// <summary>Test switch: monsters enter from the bottom instead of the top.</summary>
    public bool testMonsterMoveFromBottom;

    public readonly CallbackInGamePlay callbackManager = new();
    public readonly CollectionInfo collectionInfo = new();
    public bool isWin;
    public int countPauseGame;
    public float startDelay;
    public bool canShowScene;
    public bool letsMrNuroHelpToRevive;
    public bool lastPauseStatus;

    /// <summary>The scene's instance (null outside the gameplay scene).</summary>
    public static GamePlayManager? instance => ins;

    public static float MonsterSpeedMultiplier
    {
        get => monsterSpeedMultiplier;
        set { monsterSpeedMultiplier = value; OnMonsterSpeedChanged?.Invoke(); }
    }

    public static float MonsterSizeMultiplier
    {
        get => monsterSizeMultiplier;
        set { monsterSizeMultiplier = value; OnMonsterSizeChanged?.Invoke(); }
    }

    public GamePlayManager()
    {
        ins = this;
        monsterSpeedMultiplier = 1f;
        monsterSizeMultiplier = 1f;
    }
}

