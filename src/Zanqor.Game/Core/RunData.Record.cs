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
        }
        else r.staminaInfo.UpdateStamina(null);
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
        return Record.staminaInfo.RemoveStamina();
    }

    public static int Energy => (int)Record.staminaInfo.GetStamina();

    /// <summary>Raised when a touch could not start a run for want of energy.</summary>
    public static event Action? NotEnoughEnergy;

    public static void ShowNotEnoughEnergy() => NotEnoughEnergy?.Invoke();

    public static long CoinValue() => Math.Max(0, Record.coinValueUpgradeData.currentValue);

    public static void LogStageEvent(string name, int stage)
    {
        var parameters = new Dictionary<string, object> { ["stage_id"] = stage };
        try { ApplicationManager.instance.LogEvent(name, parameters); }
        catch (Exception e) { Log.Error($"Logging \"{name}\" failed: {e.Message}"); }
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

    /// <summary>Forgets every back-key action (a fresh application run; tests).</summary>
    internal static void ClearBackActions() => backActions.Clear();

    /// <summary>Runs the most recent back-key action; false when there is none.</summary>
    public static bool PressBack()
    {
        if (backActions.Count == 0) return false;
        backActions[^1]();
        return true;
    }
}
