namespace Zanqor.Engine;

/// <summary>
/// Runs the engine without a window at exactly 1/60 s per frame: tests, the bot, soak runs and the
/// benchmark all drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(int seed = 12345, int screenWidth = Screen.DefaultWidth, int screenHeight = Screen.DefaultHeight)
    {
        Engine = new GameEngine(seed);
        Screen.SetSize(screenWidth, screenHeight);
    }

    public GameEngine Engine { get; }

    /// <summary>Registers and loads the first scene at once.</summary>
    public void LoadScene(string name, Action builder)
    {
        Engine.Scenes.Register(name, builder);
        Engine.Scenes.LoadSceneNow(name);
    }

    /// <summary>Runs one frame of 1/60 s (or the given real seconds).</summary>
    public void Step(float realSeconds = FrameSeconds) => Engine.Tick(realSeconds);

    /// <summary>Runs n frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Tick(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Runs frames covering the given seconds of real time.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    public void Quit() => Engine.SendApplicationQuit();
}
