namespace Zanqor.Engine;

/// <summary>Frame time of the running engine. Game time is real time times the time scale.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float PhysicsStep = 0.02f;

    private static float timeScale = 1f;

    /// <summary>Seconds of game time since the last frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of real time since the last frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of game time since start-up (the game clock).</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Seconds of real time since start-up.</summary>
    public static double RealTime { get; internal set; }

    public static long FrameCount { get; internal set; }

    /// <summary>The physics step of 0.02 s of game time; readable by game code.</summary>
    public static float FixedDeltaTime => PhysicsStep;

    /// <summary>True while the physics step runs (fixed updates and trigger callbacks).</summary>
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Scale of game time to real time; 0 stops game time; negative, infinite and NaN values are refused.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a finite number, 0 or more.");
            timeScale = value;
        }
    }

    /// <summary>Game time as a float, for gameplay arithmetic.</summary>
    public static float Now => (float)GameTime;

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        GameTime = RealTime = 0;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
