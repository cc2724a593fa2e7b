using Zanqor.Game.Waves;

namespace Zanqor.Game.Core;

// In-memory stand-in for the player record until the save data lands.
public static partial class RunData
{
    public static int MapLevel { get; set; } = 1;
    public static int Streak { get; set; }
    public static int NumberOfGamePlayed { get; set; }
    public static int Energy { get; set; } = 30;
    public static long Gold { get; set; }
    public static float StartGameDelay { get; set; } = 1f;
    public static int StaminaSubtractAmount { get; set; } = 5;
    public static readonly List<(string name, int stage)> Events = new();

    private static WaveGenerationInput ReadWaveInput() => new()
    {
        mapLevel = MapLevel, numberOfContinuousWinGame = Streak,
        fireRateUpgradeLevel = 1, firePowerUpgradeLevel = 1, mountFirePowerUpgradeLevel = 1, mountStrengthUpgradeLevel = 1,
    };

    public static void ApplyWaveInstall(WaveManager wm)
    {
        if (wm.streakWasReset) Streak = 0;
    }

    public static void RefreshEnergyOnHome() { }
    public static bool TryPayRun()
    {
        if (Energy < StaminaSubtractAmount) return false;
        Energy -= StaminaSubtractAmount;
        return true;
    }
    public static void ShowNotEnoughEnergy() { }
    public static long CoinValue() => 1;
    public static void LogStageEvent(string name, int stage) => Events.Add((name, stage));
    public static void NumberOfGamePlayedAdd() => NumberOfGamePlayed++;
    public static void RaiseMapLevelAndStreak() { MapLevel++; Streak++; }
    public static void ResetStreak() => Streak = 0;
    public static void SetBackAction(Action a) { }
    public static void RemoveBackAction(Action a) { }
    public static void PayRun(CollectionInfo info, int goldMultiplier) => Gold += info.gold * goldMultiplier;
}
