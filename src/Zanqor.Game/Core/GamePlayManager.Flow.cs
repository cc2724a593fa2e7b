using System.Collections;
using Zanqor.Engine;

namespace Zanqor.Game.Core;

public partial class GamePlayManager
{
    /// <summary>The home framing's camera size, and the run's, on a 9:16 screen.</summary>
    public const float HomeCameraSize = 3.6f, PlayCameraSize = 5.12f;

    /// <summary>The run's camera size on this screen (taller on a tall screen, so the field keeps its width).</summary>
    public static float RunCameraSize => PlayCameraSize * Util.ScreenFitting.ScreenAspect.CameraFactor;

    /// <summary>True once the home zoom has finished and touches may steer.</summary>
    public bool zoomInFinished;
    /// <summary>How many runs this scene has ended (0 or 1: the end happens once).</summary>
    public int endGameCount;

    private bool runEnded;
    private Tween cameraZoom;

    /// <summary>Scene setting: start the play cycle when the scene starts (off for test fields).</summary>
    public bool runPlayCycle = true;

    protected override void Start()
    {
        if (runPlayCycle) StartRoutine(PlayCycle());
    }

    private Action? backKeyHandler, pauseKeyHandler;

    protected override void OnEnable()
    {
        backKeyHandler ??= OnBackKey;
        pauseKeyHandler ??= OnPauseKey;
        Input.BackKey += backKeyHandler;
        Input.PauseKey += pauseKeyHandler;
    }

    protected override void OnDisable()
    {
        Input.BackKey -= backKeyHandler;
        Input.PauseKey -= pauseKeyHandler;
    }

    // The pause key toggles the pause screen during a run (the same guards as the pause button).
    private void OnPauseKey()
    {
        if (currentSubState == SubState.pause) ClosePauseScreen();
        else OpenPauseScreen();
    }

    private void OnBackKey() => RunData.PressBack();

    protected override void OnDestroy()
    {
        RunData.RemoveBackAction(OpenPauseScreen);
        RunData.RemoveBackAction(ClosePauseScreen);
        callbackManager.Destroy();
        if (ins == this) ins = null;
    }

    private IEnumerator PlayCycle()
    {
        Audio.AudioManager.PlayGamePlayMusic();
        yield return InstallGameRoutine();
        StartRoutine(ShowPlayerAndStartRoutine());
        yield return Wait.Seconds(0.5f);
        ZoomIn();
    }

    protected virtual IEnumerator InstallGameRoutine()
    {
        collectInfo?.Install(collectionInfo);
        yield return null;
        playerManager?.CreateMount();
        SetMountCanTouch(false);
        timeScaleManager?.Reset();
        poolManager?.CreatePrefabInPoolFirst();
        waveManager?.PrepareCopiesForLevel();
        startDelayRoutine ??= PrepareRoutine();
        startDelaySteps ??= new StartDelaySteps(this);
        RunData.RefreshEnergyOnHome();
        RunData.SetBackAction(OpenPauseScreen);
    }

    public virtual IEnumerator ShowPlayerAndStartRoutine()
    {
        canShowScene = true;
        panelHome?.SetActive(true);
        MountSetUpIntro();
        if (playerManager != null) playerManager.onFirstTouch = OnFirstTouch;
        yield return null;
    }

    /// <summary>Eases the camera in to the home framing, then lets the player touch the mount.</summary>
    public void ZoomIn() => ZoomCamera(HomeCameraSize, 1f, () => { zoomInFinished = true; SetMountCanTouch(true); });

    public void ZoomOut(float speed) => ZoomCamera(PlayCameraSize, speed, null);

    /// <summary>
    /// Eases the main camera's orthographic size over the given seconds of game time. The size is the
    /// 9:16 one; the screen's fitting factor is applied on top, so a tall screen stays fitted.
    /// </summary>
    public void ZoomCamera(float size, float seconds, Action? onComplete)
    {
        cameraZoom.Kill();
        var cam = Camera.Main;
        if (cam == null) { onComplete?.Invoke(); return; }
        cameraZoom = cam.OrthoSizeTo(size * Util.ScreenFitting.ScreenAspect.CameraFactor, seconds).SetEase(Ease.OutQuad).OnComplete(onComplete);
    }

    /// <summary>The first-touch handler: starts the run when the energy can be paid.</summary>
    public bool OnFirstTouch()
    {
        if (currentState != State.none) return true;
        RunData.RefreshEnergyOnHome();
        ZoomCamera(PlayCameraSize, 1f, null);
        if (!RunData.TryPayRun())
        {
            RunData.ShowNotEnoughEnergy();
            return false;
        }

        // Copies the home screen had no time to build are built now, before the first play frame.
        waveManager?.FinishPreparingCopies();
        cameraController?.StartMoving();
        collectInfo?.GameObject.SetActive(true);
        btnPause?.SetActive(true);
        fightBossProgressBar?.GameObject.SetActive(true);
        collectionInfo.coinValue = RunData.CoinValue();
        MountInstallGunAndFly();
        panelHome?.SetActive(false);
        currentState = State.play;
        startDelayRoutine = RestartRoutine(startDelayRoutine, StartDelayRoutine());
        RunData.LogStageEvent("start_game", RunData.MapLevel);
        return true;
    }

    // The start delay counts real time from the first touch, then sets up the drops and the level and
    // starts the waves. Its steps and routine object are kept, so a run's start makes no garbage.
    private StartDelaySteps? startDelaySteps;
    private Routine? startDelayRoutine;

    private IEnumerator StartDelayRoutine()
    {
        startDelaySteps ??= new StartDelaySteps(this);
        startDelaySteps.Begin();
        return startDelaySteps;
    }

    private void AfterStartDelay()
    {
        InitItemDrops();
        if (waveManager != null)
        {
            waveManager.Install();
            RunData.ApplyWaveInstall(waveManager);
            waveManager.CreateWaves();
        }
        startDelay = 0f;
    }

    private sealed class StartDelaySteps : IEnumerator
    {
        private readonly GamePlayManager gm;
        private float delay;
        private bool started, done;

        public StartDelaySteps(GamePlayManager gm) { this.gm = gm; }

        public void Begin() { started = false; done = false; }

        public object? Current => null;

        public bool MoveNext()
        {
            if (done) return false;
            if (!started)
            {
                started = true;
                delay = RunData.StartGameDelay;
            }
            if (gm.startDelay < delay)
            {
                gm.startDelay += Time.UnscaledDeltaTime;
                return true;
            }
            done = true;
            gm.AfterStartDelay();
            return false;
        }

        public void Reset() => Begin();
    }

    /// <summary>Ends the run, won or lost. Only the first call of a run counts.</summary>
    public virtual void SetUpEndGame(bool isWin)
    {
        if (runEnded || currentState == State.endgame) return;
        runEnded = true;
        RunData.RemoveBackAction(OpenPauseScreen);
        this.isWin = isWin;
        endGameCount++;
        RunData.NumberOfGamePlayedAdd();
        Services.AfterRunServices.Start();
        currentState = State.endgame;
        callbackManager.callbackEndGame?.Invoke();
        StartRoutine(EndGameRoutine(isWin));
    }

    private IEnumerator EndGameRoutine(bool won)
    {
        if (won)
        {
            RunData.LogStageEvent("stage_complete", RunData.MapLevel);
            RunData.RaiseMapLevelAndStreak();
            yield return Wait.Seconds(1.5f);
            MountLeave();
            yield return Wait.Seconds(1f);
        }
        else
        {
            RunData.LogStageEvent("player_die", RunData.MapLevel);
            RunData.ResetStreak();
        }
        collectInfo?.GameObject.SetActive(false);
        fightBossProgressBar?.GameObject.SetActive(false);
        btnPause?.SetActive(false);
        panelGameOver?.Show(won);
        ZoomCamera(PlayCameraSize, 1f, null);
        // The end screen owns the back key now: neither pausing nor closing a pause (which would ease
        // the clock) may answer it.
        RunData.RemoveBackAction(OpenPauseScreen);
        RunData.RemoveBackAction(ClosePauseScreen);
    }

    public void OpenPauseScreen()
    {
        if (!CheckLogicGamePlay.CheckCanPause(this)) return;
        currentSubState = SubState.pause;
        TimeScaleManager.Freeze();
        if (panelPauseController != null) panelPauseController.Show();
        else panelPause?.SetActive(true);
        RunData.RemoveBackAction(OpenPauseScreen);
        RunData.SetBackAction(ClosePauseScreen);
    }

    public void ClosePauseScreen()
    {
        RunData.RemoveBackAction(ClosePauseScreen);
        if (currentSubState != SubState.pause) return;
        currentSubState = SubState.none;
        countPauseGame++;
        if (panelPauseController != null) panelPauseController.Hide();
        else panelPause?.SetActive(false);
        var tsm = timeScaleManager;
        tsm?.StopTweenTimeScale();
        float target = tsm?.currenTimeScale ?? 1f;
        if (countPauseGame < 4 && tsm != null) tsm.TweenTimeScale(0.3f, target, 0.75f);
        else TimeScaleManager.SetNow(target);
        if (currentState == State.play) RunData.SetBackAction(OpenPauseScreen);
    }

    /// <summary>Abandons the run: the mount dies and the run ends as lost.</summary>
    public void Quit()
    {
        if (timeScaleManager != null) timeScaleManager.Reset();
        else TimeScaleManager.SetNow(1f);
        MountDie();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !lastPauseStatus) OpenPauseScreen();
        lastPauseStatus = paused;
    }
}
