using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Player;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Shop;

/// <summary>Drives the local ad network inside a whole-game scenario: its callbacks are waited for, then a frame runs them.</summary>
internal static class AdFixture
{
    public static LocalAdNetwork Net => (LocalAdNetwork)GameServices.Ads;

    /// <summary>Starts the ad manager with a certain fill and, if asked, a video ready at once.</summary>
    public static ROVaruveVazEziduvu Start(GameScenario s, bool videoReady = true, double videoSeconds = 6.5)
    {
        Net.Settings.fillRate = 1;
        Net.Settings.videoSeconds = videoSeconds;
        var ads = ROVaruveVazEziduvu.Instance;
        ads.Init();
        if (videoReady) Net.MakeRewardedVideoReady();
        Pump(s);
        return ads;
    }

    /// <summary>Waits for the network's callbacks, then runs frames so the main thread takes them.</summary>
    public static void Pump(GameScenario s, int frames = 1)
    {
        Assert.True(Net.Flush());
        s.Host.Run(frames);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time, taking the network's callbacks each frame.</summary>
    public static void Watch(GameScenario s, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60 - 1e-6);
        for (int i = 0; i < frames; i++) Pump(s);
    }

    /// <summary>Plays the video to its end and closes it, then lets the 0.5 s after-close delay pass.</summary>
    public static void WatchWholeVideoAndClose(GameScenario s)
    {
        Watch(s, Net.Settings.videoSeconds + 0.05);
        Assert.True(Net.Close());
        Pump(s);
    }

    public static string[] Lines(GameScenario s, string file)
    {
        var path = Path.Combine(s.DataDir, file);
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height * 0.3f);

    private static void Drag()
    {
        Input.PushFingerDown(0, Centre);
        GameEngine.Current.Tick(1 / 60f);
        Input.PushFingerMove(0, Centre + new Vector2(12, 0));
        GameEngine.Current.Tick(1 / 60f);
        Input.PushFingerUp(0, Centre + new Vector2(12, 0));
        GameEngine.Current.Tick(1 / 60f);
    }

    /// <summary>From the home screen into a run with the mount flying.</summary>
    public static GamePlayManager StartRun(GameScenario s)
    {
        var gm = s.Gm!;
        s.Host.Run(30);
        Drag();
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        Drag();
        Assert.Equal(GamePlayManager.State.play, gm.currentState);
        Assert.True(s.Host.RunUntil(() => gm.Mount!.currentState == MountController.State.fly, 300));
        s.Host.RunSeconds(0.5f);
        return gm;
    }
}
