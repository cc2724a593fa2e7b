/*
 * Checks ApplicationManager: how it queues and sends analytics events, how it initialises exactly
 * once, and when it saves the game. Each test loads a scene that holds a manager, or lets the
 * instance property supply one, then moves time forward on a headless host. Events logged before
 * FirebaseInit.StartServices wait in a queue that is replayed in game time, while forced or later
 * events go out at once. Analytics are recorded in memory unless a test installs the file-based
 * services, and saves are read back from the context's data file.
 */
using System.Text.Json;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Data;

namespace Zanqor.Game.Tests.Services;

public sealed class ApplicationManagerTests : IDisposable
{
    private readonly DataTestContext ctx = new();
    private readonly HeadlessHost host = new();
    private readonly RecordingAnalytics analytics = new();

    /// <summary>
    /// The recorder is in place before any test creates a manager, so no event can go to another
    /// service first.
    /// </summary>
    public ApplicationManagerTests()
    {
        GameServices.Analytics = analytics;
        GameServices.RemoteConfig = new LocalRemoteConfigService(ctx.Folder);
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// IsReady is true from the beginning, so the waiting seen in the tests is not caused by this
    /// property but ends with FirebaseInit.StartServices. Each entry keeps the game time at which
    /// it was sent, which is what the spacing checks compare.
    /// </summary>
    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public readonly List<(string name, string parameters, double time)> Sent = new();
        public bool IsReady => true;
        public void LogEvent(string eventName) => Sent.Add((eventName, "", Time.GameTime));
        /// <summary>
        /// Parameters are flattened in their given order, for example
        /// "upgrade_type=FireRate,upgrade_level=7".
        /// </summary>
        public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters) =>
            Sent.Add((eventName, string.Join(",", parameters.Select(p => p.Name + "=" + p.Value)), Time.GameTime));
    }

    /// <summary>
    /// The scene builder runs inside LoadScene, so the captured variable is set by the time it is
    /// returned.
    /// </summary>
    private ApplicationManager LoadSceneWithManager()
    {
        ApplicationManager? app = null;
        host.LoadScene("start", () => app = new GameObject("ApplicationManager").AddComponent<ApplicationManager>());
        return app!;
    }

    private static Dictionary<string, object> Stage(int level) => new() { ["stage_id"] = level };

    [Fact]
    public void EventsAreHeldUntilTheServiceIsReadyThenSentInOrderWithTheirSpacing()
    {
        var app = LoadSceneWithManager();
        app.LogEvent("start_game", Stage(3));
        app.LogEvent("qv_ad_interstitial_show");
        // Longer than the whole replay of two events would take, so an empty list shows that they
        // are really held.
        host.RunSeconds(2f);
        Assert.Empty(analytics.Sent);

        FirebaseInit.StartServices();
        // The replay is timed from here: the first event goes out about 1.0 second later and the
        // next ones 0.5 apart, so the third leaves at about 2.0.
        double ready = Time.GameTime;
        app.LogEvent("player_die", Stage(3)); // joins the end of the queue
        host.RunSeconds(1.0f);
        // One more frame carries the clock past the one-second mark, still well before the second
        // event is due.
        host.Step();
        Assert.Single(analytics.Sent);
        host.RunSeconds(2f);

        Assert.Equal(new[] { "start_game", "qv_ad_interstitial_show", "player_die" }, analytics.Sent.Select(s => s.name));
        Assert.Equal("stage_id=3", analytics.Sent[0].parameters);
        Assert.InRange(analytics.Sent[0].time - ready, 1.0, 1.1);
        Assert.InRange(analytics.Sent[1].time - analytics.Sent[0].time, 0.49, 0.52);
        Assert.InRange(analytics.Sent[2].time - analytics.Sent[1].time, 0.49, 0.52);
        Assert.True(app.isAnalyticInited);

        app.LogEvent("stage_complete", Stage(4));
        Assert.Equal("stage_complete", analytics.Sent[^1].name); // live: at once
        Assert.Equal(4, analytics.Sent.Count);
    }

    [Fact]
    public void ForcedEventsGoAheadOfTheQueueAndTheReplayStandsStillWithTime()
    {
        var app = LoadSceneWithManager();
        app.LogEvent("start_game", Stage(1));
        // Sent at once although the services have not started, so it becomes entry 0 while
        // start_game is still waiting.
        app.LogEvent("upgrade", new Dictionary<string, object> { ["upgrade_type"] = "FireRate", ["upgrade_level"] = 7 }, forceLogEvent: true);
        Assert.Equal(("upgrade", "upgrade_type=FireRate,upgrade_level=7"), (analytics.Sent[0].name, analytics.Sent[0].parameters));

        FirebaseInit.StartServices();
        // The replay waits in scaled time. Five seconds at scale 0 send nothing, and 1.2 seconds
        // at scale 1 pass the first delay of 1.0 and release start_game.
        Time.TimeScale = 0f;
        host.RunSeconds(5f);
        Assert.Single(analytics.Sent);
        Time.TimeScale = 1f;
        host.RunSeconds(1.2f);
        Assert.Equal(2, analytics.Sent.Count);
    }

    [Fact]
    public void StartGameLandsAsOneJsonLineInTheAnalyticsFile()
    {
        // Replaces the recorder with the services that write files, before the manager exists.
        GameServices.InstallLocal(ctx.Folder);
        var app = LoadSceneWithManager();
        app.LogEvent("start_game", Stage(12));
        FirebaseInit.StartServices();
        host.RunSeconds(1.5f);

        var lines = File.ReadAllLines(Path.Combine(ctx.Folder, LocalAnalyticsService.FileName));
        var line = Assert.Single(lines);
        Assert.DoesNotContain("\\u", line); // the time's "+01:00" reads as it is
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("start_game", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal("12", doc.RootElement.GetProperty("params").GetProperty("stage_id").GetString());
        // The same value is a string in the analytics file, "12", but a plain number in the
        // engine's file.
        var engineLine = Assert.Single(File.ReadAllLines(Path.Combine(ctx.Folder, LocalEngineAnalytics.FileName)));
        Assert.Contains("\"stage_id\":12", engineLine);
        Assert.Contains("activate_app", File.ReadAllText(Path.Combine(ctx.Folder, LocalSocialService.FileName)));
    }

    [Fact]
    public void ASecondManagerDestroysItselfWithoutStartingAgain()
    {
        var first = LoadSceneWithManager();
        Assert.True(first.isInited);
        Assert.Same(DataManager.Instance, first.dataManager);
        var records = DataManager.Instance;
        // Registering under the same name makes the next load build another manager, which meets
        // the one that survived from the first scene.
        host.Engine.Scenes.Register("start", () => new GameObject("ApplicationManager").AddComponent<ApplicationManager>());
        host.Engine.Scenes.LoadScene("start");
        host.Run(2);
        Assert.Single(GameObject.FindObjectsOfType<ApplicationManager>(includeInactive: true));
        Assert.Same(first, ApplicationManager.instance);
        Assert.Same(records, DataManager.Instance);
        // This message is logged by initialisation, so a single entry means that the second
        // manager never got that far.
        Assert.Single(ctx.LogLines, e => e.Message.StartsWith("Load time = "));
    }

    [Fact]
    public void TheInstancePropertyInitialisesAManagerBeforeItsOwnStartExactlyOnce()
    {
        GameObject? go = null;
        host.LoadScene("start", () =>
        {
            // While the object is inactive its own start cannot run, so it is the property that
            // initialises the manager.
            go = new GameObject("ApplicationManager", active: false);
            go.AddComponent<ApplicationManager>();
        });
        var app = ApplicationManager.instance;
        Assert.True(app.isInited);
        app.LogEvent("start_game", Stage(2));
        // Now the manager's own start runs as well. A second initialisation would show up as
        // another load message, and a second replay as a repeated event.
        go!.SetActive(true);
        FirebaseInit.StartServices();
        host.RunSeconds(1.5f);
        Assert.Single(analytics.Sent);
        Assert.Single(ctx.LogLines, e => e.Message.StartsWith("Load time = "));
    }

    [Fact]
    public void StartUpTakesThePlayFieldFromTheCamera()
    {
        var oldSize = Constant.sizeOfCamera;
        var oldField = Constant.sizeOfSceneGamePlay;
        try
        {
            // Zeroed so that the sizes checked below can only come from the camera. They are
            // static, so the finally block puts the old values back for other tests.
            Constant.sizeOfCamera = default;
            Constant.sizeOfSceneGamePlay = default;
            host.LoadScene("start", () =>
            {
                new GameObject("Main Camera").AddComponent<Camera>().OrthographicSize = 6f;
                new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
            });
            // The height is twice the orthographic size, 2 * 6 = 12, and the width follows from
            // the screen's aspect.
            Assert.Equal(12f, Constant.sizeOfSceneGamePlay.Y, 4);
            Assert.Equal(12f * Screen.Aspect, Constant.sizeOfSceneGamePlay.X, 4);
        }
        finally
        {
            Constant.sizeOfCamera = oldSize;
            Constant.sizeOfSceneGamePlay = oldField;
        }
    }

    [Fact]
    public void TheInstancePropertyMakesAManagerWhenTheSceneHasNone()
    {
        host.LoadScene("empty", () => { });
        var app = ApplicationManager.instance;
        Assert.True(app.isInited);
        Assert.Same(app, ApplicationManager.instance);
    }

    [Fact]
    public void GoingToTheBackgroundOrClosingSaves()
    {
        LoadSceneWithManager();
        DataManager.Instance.gold = 31;
        host.Engine.SendApplicationPause(true);
        Assert.Contains("\"gold\":31,", ctx.ReadSaveJson(ctx.DatPath));
        // A new value tells a save on return from the earlier one: the file must keep 31 until
        // Quit writes 32.
        DataManager.Instance.gold = 32;
        host.Engine.SendApplicationPause(false); // coming back does not save
        Assert.Contains("\"gold\":31,", ctx.ReadSaveJson(ctx.DatPath));
        host.Quit();
        Assert.Contains("\"gold\":32,", ctx.ReadSaveJson(ctx.DatPath));
    }

    [Fact]
    public void ASaveSkippedWhileAnAdShowsIsMadeWhenSavingIsAllowedAgain()
    {
        LoadSceneWithManager();
        ApplicationManager.enableSave = false; // a rewarded video starts
        DataManager.Instance.gold = 64;
        // Going to the background while saving is off writes nothing, but the manager remembers
        // that a save is owed.
        host.Engine.SendApplicationPause(true);
        Assert.DoesNotContain("\"gold\":64,", ctx.ReadSaveJson(ctx.DatPath));
        Assert.True(ApplicationManager.HasSkippedSave);
        // Setting the property back to true makes the owed save immediately, with no frame in
        // between.
        ApplicationManager.enableSave = true; // the ad closed
        Assert.Contains("\"gold\":64,", ctx.ReadSaveJson(ctx.DatPath));
        Assert.False(ApplicationManager.HasSkippedSave);

        // Nothing skipped: allowing saving again writes nothing new.
        DataManager.Instance.gold = 65;
        // No pause falls between these two lines, so nothing is owed and the 65 stays in memory
        // only.
        ApplicationManager.enableSave = false;
        ApplicationManager.enableSave = true;
        Assert.Contains("\"gold\":64,", ctx.ReadSaveJson(ctx.DatPath));
    }

    [Fact]
    public void ClosingWhileAnAdShowsStillSaves()
    {
        LoadSceneWithManager();
        ApplicationManager.enableSave = false;
        DataManager.Instance.gold = 77;
        host.Engine.SendApplicationPause(true);
        // Closing saves even though saving is still switched off, and it also clears the save owed
        // from the pause.
        host.Quit();
        Assert.Contains("\"gold\":77,", ctx.ReadSaveJson(ctx.DatPath));
        Assert.False(ApplicationManager.HasSkippedSave);
    }

    [Fact]
    public void AFailingServiceDoesNotStopTheGame()
    {
        GameServices.EngineAnalytics = new ThrowingEngineAnalytics();
        var app = LoadSceneWithManager();
        // Forcing the event makes the service throw during this very call. The exception must not
        // reach the caller, only a log entry that names the event.
        app.LogEvent("start_game", Stage(1), forceLogEvent: true);
        Assert.True(ctx.Logged("start_game"));
    }

    /// <summary>
    /// Both overloads throw, so the test does not depend on which one the manager picks.
    /// </summary>
    private sealed class ThrowingEngineAnalytics : IEngineAnalytics
    {
        public void CustomEvent(string eventName) => throw new InvalidOperationException("down");
        public void CustomEvent(string eventName, IDictionary<string, object> eventParams) => throw new InvalidOperationException("down");
    }
}
