using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Core;

// The player record as the run sees it (kept in memory; saved by the application).
public static partial class RunData
{
    /// <summary>The live record, loaded on first use.</summary>
    public static DataManager Record
    {
        get
        {
            if (!DataManager.IsLoaded) DataManager.Init();
            return DataManager.Instance;
        }
    }

    public static int MapLevel => GameLimits.ClampMapLevel(Record.mapLevel);
    public static int Streak => Record.numberOfContinuousWinGame;
    public static int NumberOfGamePlayed => Record.numberOfGamePlayed;
    public static float StartGameDelay => MathF.Max(0f, GameInformation.Current.startGameDelay);

    private static WaveGenerationInput ReadWaveInput()
    {
        var r = Record;
        var mount = r.mountData.GetSelectedMount();
        return new WaveGenerationInput
        {
            mapLevel = MapLevel,
            numberOfContinuousWinGame = r.numberOfContinuousWinGame,
            fireRateUpgradeLevel = r.fireRateUpgradeData.level,
            firePowerUpgradeLevel = r.firePowerUpgradeData.level,
            mountFirePowerUpgradeLevel = mount?.firePowerUpgradeData.level ?? 1,
            mountStrengthUpgradeLevel = mount?.strengthUpgradeData.level ?? 1,
        };
    }

    /// <summary>Writes back what generating the level changed in the record (the cleared win streak).</summary>
    public static void ApplyWaveInstall(WaveManager wm)
    {
        if (wm.streakWasReset) Record.numberOfContinuousWinGame = 0;
    }

    /// <summary>On the home screen: a first visit fills the energy, later visits bring it up to date.</summary>
    public static void RefreshEnergyOnHome()
    {
        var r = Record;
        if (r.isFirstTimeShowHomePanel)
        {
            r.staminaInfo.AddStamina(GameInformation.Current.staminaLimit, refreshTime: true, overflow: false);
            r.isFirstTimeShowHomePanel = false;
            IsFirstHomeScreen = true;
        }
        else
        {
            r.staminaInfo.UpdateStamina(null);
            IsFirstHomeScreen = false;
        }
    }

    /// <summary>True while this scene shows the record's very first home screen (a fresh record).</summary>
    public static bool IsFirstHomeScreen { get; private set; }

    /// <summary>Replaces the craft on the home screen by the selected mount (its own sprite and gun), ready to be dragged.</summary>
    public static void CreateMount()
    {
        var gm = GamePlayManager.instance;
        var pm = gm?.playerManager;
        if (gm == null || pm == null) return;
        pm.CreateMount();
        var move = pm.mountController?.movermentController;
        if (move != null) move.canTouch = gm.zoomInFinished;
    }

    /// <summary>Brings the energy and the idle gold up to date while the home screen shows.</summary>
    public static void RefreshHomeRecord()
    {
        var r = Record;
        r.staminaInfo.UpdateStamina(null);
        r.idleCoinData.RecalculateCoin();
    }

    /// <summary>Idle gold waiting to be collected.</summary>
    public static long IdleGold => Math.Max(0, Record.idleCoinData.coin);

    /// <summary>Pays the energy of one run; false when it is short.</summary>
    public static bool TryPayRun()
    {
        Record.staminaInfo.UpdateStamina(null);
        if (!Record.staminaInfo.RemoveStamina()) return false;
        RunPaid?.Invoke();
        return true;
    }

    /// <summary>Raised when the energy of a run has been paid.</summary>
    public static event Action? RunPaid;

    public static int Energy => (int)Record.staminaInfo.GetStamina();

    /// <summary>Raised when a touch could not start a run for want of energy.</summary>
    public static event Action? NotEnoughEnergy;

    public static void ShowNotEnoughEnergy() => NotEnoughEnergy?.Invoke();

    public static long CoinValue() => Math.Max(0, Record.coinValueUpgradeData.currentValue);

    public static void LogStageEvent(string name, int stage)
    {
        var app = ApplicationManager.instance;
        // An event held back until the analytics start keeps its own map; once they run, the map is
        // only read during the call and one kept map serves every stage event.
        Dictionary<string, object> parameters;
        if (app != null && app.isAnalyticInited) { parameters = stageEventParameters; parameters.Clear(); }
        else parameters = new Dictionary<string, object>(1);
        parameters["stage_id"] = Boxed(stage);
        try { app!.LogEvent(name, parameters); }
        catch (Exception e) { Log.Error($"Logging \"{name}\" failed: {e.Message}"); }
    }

    private static readonly Dictionary<string, object> stageEventParameters = new(1);
    private static readonly object?[] boxedLevels = new object?[GameLimits.MaxMapLevel + 2];

    private static object Boxed(int value) =>
        (uint)value < (uint)boxedLevels.Length ? boxedLevels[value] ??= value : value;

    // The gold a run paid, for the analytics lines (balance reports add these up); after a win the
    // map level is already the next one.
    private static void LogPayout(long gold)
    {
        var parameters = new Dictionary<string, object> { ["map_level"] = MapLevel, ["gold"] = gold };
        try { ApplicationManager.instance.LogEvent("run_payout", parameters); }
        catch (Exception e) { Log.Error($"Logging \"run_payout\" failed: {e.Message}"); }
    }

    public static void NumberOfGamePlayedAdd() => Record.numberOfGamePlayed++;

    public static void RaiseMapLevelAndStreak()
    {
        var r = Record;
        // The last level the game can make is played again and again.
        r.mapLevel = GameLimits.ClampMapLevel(MapLevel + 1);
        r.numberOfContinuousWinGame++;
    }

    public static void ResetStreak() => Record.numberOfContinuousWinGame = 0;

    /// <summary>Pays the run's gold (times the multiplier) and kills into the record.</summary>
    public static void PayRun(CollectionInfo info, int goldMultiplier)
    {
        var r = Record;
        long add = Math.Max(0, SaturatingMath.Multiply(info.gold, Math.Max(0, goldMultiplier)));
        r.gold = SaturatingMath.Add(r.gold, add);
        LogPayout(add);
        foreach (var run in info.KillRecords)
        {
            MonsterKillRecord? saved = null;
            foreach (var k in r.killRecords)
                if (k.type == run.type) { saved = k; break; }
            if (saved == null)
            {
                saved = new MonsterKillRecord(run.type);
                r.killRecords.Add(saved);
            }
            saved.kills = (int)Math.Clamp((long)saved.kills + run.kills, int.MinValue, int.MaxValue);
        }
    }

    // The back key's current action; the front-end's handler stack takes these over when it lands.
    private static readonly List<Action> backActions = new();

    public static void SetBackAction(Action a)
    {
        if (!backActions.Contains(a)) backActions.Add(a);
    }

    public static void RemoveBackAction(Action a) => backActions.Remove(a);

    /// <summary>The registered back-key handlers, oldest first (the last one answers the key).</summary>
    public static IReadOnlyList<Action> BackActions => backActions;

    /// <summary>False for <see cref="BackKeyGuardSeconds"/> of real time after a press was answered.</summary>
    public static bool BackKeyReady => Time.RealTime - lastBackPress >= BackKeyGuardSeconds;

    /// <summary>Forgets every back-key action (a fresh application run; tests).</summary>
    internal static void ClearBackActions() { IsFirstHomeScreen = false; BackKeyEnabled = true; backActions.Clear(); lastBackPress = double.NegativeInfinity; }

    /// <summary>Real seconds after a back-key press during which further presses are ignored.</summary>
    public const float BackKeyGuardSeconds = 0.2f;
    private static double lastBackPress = double.NegativeInfinity;

    /// <summary>False while the back key is switched off (a tutorial waits for its touch).</summary>
    public static bool BackKeyEnabled { get; set; } = true;

    /// <summary>True while the back key must be ignored (the loading overlay of a purchase shows).</summary>
    public static Func<bool>? BackKeyHeld { get; set; }

    /// <summary>Forgets the most recent back-key action, if there is one.</summary>
    public static void RemoveLastBackAction()
    {
        if (backActions.Count > 0) backActions.RemoveAt(backActions.Count - 1);
    }

    /// <summary>
    /// Runs the most recent back-key action; false when there is none or the key was pressed less than
    /// 0.2 s of real time ago. An action that fails is dropped, so a broken screen cannot hold the key.
    /// </summary>
    public static bool PressBack()
    {
        if (backActions.Count == 0) return false;
        if (!BackKeyEnabled || (BackKeyHeld != null && BackKeyHeld())) return false;
        double now = Time.RealTime;
        if (now - lastBackPress < BackKeyGuardSeconds) return false;
        lastBackPress = now;
        var action = backActions[^1];
        try { action(); }
        catch (Exception e)
        {
            Log.Exception(e, "A back-key handler failed and was dropped");
            backActions.Remove(action);
        }
        return true;
    }
}
