namespace Zanqor.Game.Core;

/// <summary>
/// The highest levels and counts the game is built to hold. A saved record, the command line or a
/// design table can ask for more; the loader brings such values back to these limits (with a log
/// line), and every place that uses a level or a count derived from it bounds it again, so a value
/// that slipped past the loader costs no more than the limit.
/// </summary>
public static class GameLimits
{
    /// <summary>
    /// The highest map level the wave generator makes: about 60,000 spawn records, a few megabytes,
    /// made in milliseconds. Past it a level costs memory and time for waves no one could play
    /// (every tanker's hit points have long reached the largest whole number the game keeps).
    /// A won run at this level replays it.
    /// </summary>
    public const int MaxMapLevel = 100_000;

    /// <summary>
    /// The highest level of any upgrade. The tables extrapolate without end, but their prices reach
    /// the largest amount of gold a record holds hundreds of levels earlier.
    /// </summary>
    public const int MaxUpgradeLevel = 10_000;

    /// <summary>
    /// The most bullets one wave of the mount's gun fires: lanes 0.18 units apart, about two widths
    /// of the play field. A normal record stays well below it; a fire-rate value past it adds none.
    /// </summary>
    public const int MaxBulletsPerWave = 64;

    /// <summary>The most children a splitting monster leaves at its death (the monster table's own limit).</summary>
    public const int MaxChildrenPerDeath = 8;

    /// <summary>The most coins one drop makes (a small monster under the coin bonus drops 10).</summary>
    public const int MaxCoinsPerDrop = 10;

    /// <summary>A map level brought into 1 to <see cref="MaxMapLevel"/>.</summary>
    public static int ClampMapLevel(int level) => Math.Clamp(level, 1, MaxMapLevel);

    /// <summary>An upgrade level brought into 1 to <see cref="MaxUpgradeLevel"/>.</summary>
    public static int ClampUpgradeLevel(int level) => Math.Clamp(level, 1, MaxUpgradeLevel);
}
