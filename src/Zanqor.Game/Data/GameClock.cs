namespace Zanqor.Game.Data;

/// <summary>
/// The wall clock the player record counts energy and idle gold against (local time).
/// Tests replace <see cref="NowProvider"/> to move time without waiting.
/// </summary>
public static class GameClock
{
    public static Func<DateTime> NowProvider { get; set; } = static () => DateTime.Now;

    public static DateTime Now => NowProvider();

    /// <summary>Puts the real clock back.</summary>
    public static void UseSystemClock() => NowProvider = static () => DateTime.Now;
}
