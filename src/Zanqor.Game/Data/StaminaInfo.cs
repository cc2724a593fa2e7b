namespace Zanqor.Game.Data;

/// <summary>
/// The player's energy: paid per run, regenerated one point per period up to the limit.
/// </summary>
public sealed class StaminaInfo
{
    public int stamina;
    // Saved like the public fields: the moment the next energy point is due.
    private DateTime nextStaminaTime = DateTime.MinValue;

    /// <summary>When the next point is due (read-only outside the record; the save file carries it).</summary>
    public DateTime NextStaminaTime => nextStaminaTime;

    internal DateTime NextStaminaTimeRaw
    {
        get => nextStaminaTime;
        set => nextStaminaTime = value;
    }

    private static int Limit => GameInformation.Current.staminaLimit;
    private static int Period => Math.Max(1, GameInformation.Current.staminaRegenerationTime);
    private static int Cost => GameInformation.Current.staminaSubtractAmount;

    public float GetStamina() => stamina;

    /// <summary>
    /// Adds energy. Without <paramref name="overflow"/> the result is held between 0 and the limit
    /// (which also brings an over-full store down to the limit). With <paramref name="refreshTime"/>
    /// the next point falls due a full period from now.
    /// </summary>
    public void AddStamina(int amount, bool refreshTime, bool overflow)
    {
        long s = (long)stamina + amount;
        if (!overflow) s = Math.Clamp(s, 0, Limit);
        stamina = (int)Math.Clamp(s, int.MinValue, int.MaxValue);
        if (refreshTime) nextStaminaTime = AddSecondsSafe(GameClock.Now, Period);
    }

    /// <summary>Pays the cost of one run; false (and nothing changes) when energy is short.</summary>
    public bool RemoveStamina()
    {
        int cost = Cost;
        if (stamina < cost) return false;
        bool wasFull = stamina >= Limit;
        stamina -= cost;
        // Spending from a full store starts a fresh period: time spent full earns nothing.
        if (wasFull) nextStaminaTime = AddSecondsSafe(GameClock.Now, Period);
        return true;
    }

    /// <summary>
    /// Brings the energy up to date: every whole period since the next point fell due adds a point
    /// (plus the point that fell due), and the next point falls due a full period from now. While the
    /// store is full the clock is kept one period ahead so nothing builds up behind it.
    /// </summary>
    public void UpdateStamina(Action? onAddStamina)
    {
        var now = GameClock.Now;
        var onePeriodAhead = AddSecondsSafe(now, Period);
        if (stamina >= Limit)
        {
            nextStaminaTime = onePeriodAhead;
            return;
        }
        // The next point is never more than a period away; a later stamp means the clock was set
        // back (or the time zone changed), and the player would wait that long for one point.
        if (nextStaminaTime > onePeriodAhead) nextStaminaTime = onePeriodAhead;
        double e = (now - nextStaminaTime).TotalSeconds;
        if (e < 0) return;
        int whole = e >= int.MaxValue ? int.MaxValue : (int)e;
        int n = whole / Period + 1;
        AddStamina(n, refreshTime: true, overflow: false);
        onAddStamina?.Invoke();
    }

    internal static DateTime AddSecondsSafe(DateTime t, double seconds)
    {
        var maxSeconds = (DateTime.MaxValue - t).TotalSeconds;
        var minSeconds = (DateTime.MinValue - t).TotalSeconds;
        if (seconds >= maxSeconds) return DateTime.MaxValue;
        if (seconds <= minSeconds) return DateTime.MinValue;
        return t.AddSeconds(seconds);
    }
}

/// <summary>Idle gold counted while the game was away and not yet collected.</summary>
public sealed class IdleCoinData
{
    /// <summary>The moment up to which idle income has been counted.</summary>
    public DateTime lastIncreaseCoinTime = GameClock.Now;
    public long coin;

    /// <summary>
    /// Counts the whole idle steps since the last count; the unfinished part of a step carries over.
    /// A clock set back earns nothing and restarts the count from now.
    /// </summary>
    public void RecalculateCoin()
    {
        var now = GameClock.Now;
        if (now < lastIncreaseCoinTime)
        {
            lastIncreaseCoinTime = now;
            return;
        }
        int interval = Math.Max(1, GameInformation.Current.idleCoinInterval);
        long perStep = Math.Max(0, DataManager.Instance?.idleCoinUpgradeData?.currentValue ?? 0);
        double steps = Math.Floor((now - lastIncreaseCoinTime).TotalSeconds / interval);
        if (steps < 1) return;
        if (steps >= int.MaxValue)
        {
            // Decades of absence (or a broken stamp): pay the most that fits and count from now.
            coin = SaturatingMath.Add(coin, SaturatingMath.Multiply(perStep, int.MaxValue));
            lastIncreaseCoinTime = now;
            return;
        }
        int k = (int)steps;
        coin = SaturatingMath.Add(coin, SaturatingMath.Multiply(perStep, k));
        lastIncreaseCoinTime = StaminaInfo.AddSecondsSafe(lastIncreaseCoinTime, (double)interval * k);
    }
}

/// <summary>64-bit arithmetic that stops at the ends of the range instead of wrapping.</summary>
public static class SaturatingMath
{
    public static long Add(long a, long b)
    {
        long r = unchecked(a + b);
        if (((a ^ r) & (b ^ r)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return r;
    }

    public static long Multiply(long a, long b)
    {
        Int128 r = (Int128)a * b;
        return Clamp(r);
    }

    public static long Clamp(Int128 v)
    {
        if (v > long.MaxValue) return long.MaxValue;
        if (v < long.MinValue) return long.MinValue;
        return (long)v;
    }

    /// <summary>A float truncated toward zero to 64 bits, held at the ends of the range (NaN gives 0).</summary>
    public static long FloatToLong(float f)
    {
        if (float.IsNaN(f)) return 0;
        if (f >= 9.223372E18f) return long.MaxValue;
        if (f <= -9.223372E18f) return long.MinValue;
        return (long)f;
    }
}
