/*
 * Checks the application's start-up and shutdown on a headless engine: Install loads the tables
 * and the saved record, later frames start the services, and Quit writes the record back. The
 * tests look at the files left in the data folder as well as at the static instances. Those
 * instances outlive an engine, so each test clears the ones it depends on before it installs or
 * builds anything. The last test skips Install and builds the application-wide objects by hand to
 * see how duplicates behave.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Data;

namespace Zanqor.Game.Tests.Services;

public sealed class ApplicationBootstrapTests : IDisposable
{
    /// <summary>
    /// The tables are left out because Install has to load them itself.
    /// </summary>
    private readonly DataTestContext ctx = new(loadTables: false);

    /// <summary>
    /// Sinks are static and would go on receiving messages after the test, so they are removed
    /// before the data folder's context is disposed.
    /// </summary>
    public void Dispose()
    {
        Log.ClearSinks();
        ctx.Dispose();
    }

    [Fact]
    public void StartUpLoadsTheRecordStartsTheServicesAndSavesOnClose()
    {
        // Cleared so that the non-null check further down proves that Install filled it.
        GameInformation.SetInstance(null);
        var host = new HeadlessHost();
        ApplicationBootstrap.Install(host.Engine, new GameOptions { DataDirectory = ctx.Folder, AssetsDirectory = DataTestContext.AssetsFolder });

        // First launch: the default record is on disk at once (scrambled with the shipped key), repaired against the shipped mount list.
        Assert.NotEqual(DataTestContext.Key, SaveSettings.EncodeKey);
        Assert.StartsWith("{\"musicVolume\":1.0,", ctx.ReadSaveJson(ctx.DatPath));
        Assert.Equal(5, DataManager.Instance.mountData.mounts.Count);
        Assert.NotNull(GameInformation.Instance);
        Assert.Equal(10, DataManager.Instance.fireRateUpgradeData.currentValue);
        Assert.True(AutoLoadSingleTonObjects1.isLoadFinished);

        host.LoadScene("play", () => new GameObject("field"));
        // The event is logged before any frame has run, so it waits in the manager's queue. Two
        // seconds are enough for the services to start and the queue to be sent, which gives one
        // line in the file.
        ApplicationManager.instance.LogEvent("start_game", new Dictionary<string, object> { ["stage_id"] = 1 });
        host.RunSeconds(2f);
        Assert.True(FirebaseInit.isFirebaseInitialized);
        Assert.Single(File.ReadAllLines(Path.Combine(ctx.Folder, LocalAnalyticsService.FileName)));

        // The application-wide objects survive a scene reload.
        host.Engine.Scenes.ReloadScene();
        host.Run(2);
        Assert.NotNull(GameInformation.Instance);
        Assert.NotNull(ApplicationManager.Registered);

        // Changed only in memory, so the value can reach the file only through the save on
        // closing.
        DataManager.Instance.gold = 1234;
        host.Quit();
        Assert.Contains("\"gold\":1234,", ctx.ReadSaveJson(ctx.DatPath));

        // Exceptions reported through the log reach the crash file.
        Log.Exception(new InvalidOperationException("Null Pool Monsters"), "end of run");
        Assert.Contains("Null Pool Monsters", File.ReadAllText(Path.Combine(ctx.Folder, LocalCrashReporter.FileName)));
    }

    [Fact]
    public void AStartOnAFreshEngineStartsItsOwnServicesWhateverTheLastStartLeftBehind()
    {
        // The first start leaves its application-wide objects and the "started" flag behind.
        GameInformation.SetInstance(null);
        var first = new HeadlessHost();
        ApplicationBootstrap.Install(first.Engine, new GameOptions { DataDirectory = ctx.Folder, AssetsDirectory = DataTestContext.AssetsFolder });
        first.LoadScene("play", () => new GameObject("field"));
        first.RunSeconds(1f);
        Assert.True(FirebaseInit.isFirebaseInitialized);

        // A second start with a new engine and a new data folder must not be fooled by the first one's leftovers.
        var second = Path.Combine(ctx.Folder, "second");
        Directory.CreateDirectory(second);
        // These calls clear the record, the loader, the manager and the tables, but FirebaseInit
        // is not reset here by name. Its flag could therefore still be true from the first start,
        // and the live instance and the line in the second folder are the stronger proof.
        DataManager.Instance = null!;
        AutoLoadSingleTonObjects1.ResetForTests();
        ApplicationManager.ResetForTests();
        GameInformation.SetInstance(null);
        var host = new HeadlessHost();
        ApplicationBootstrap.Install(host.Engine, new GameOptions { DataDirectory = second, AssetsDirectory = DataTestContext.AssetsFolder });
        host.LoadScene("play", () => new GameObject("field"));
        ApplicationManager.instance.LogEvent("start_game", new Dictionary<string, object> { ["stage_id"] = 1 });
        host.RunSeconds(2f);
        Assert.True(FirebaseInit.isFirebaseInitialized);
        Assert.NotNull(FirebaseInit.Instance);
        Assert.Single(File.ReadAllLines(Path.Combine(second, LocalAnalyticsService.FileName)));
        host.Quit();
    }

    [Fact]
    public void SecondCopiesOfTheApplicationWideObjectsDestroyThemselves()
    {
        GameInformation.SetInstance(null);
        var host = new HeadlessHost();
        int made = 0;
        var template = new Prefab("Counter", () => { made++; return new GameObject("Counter"); });
        // Used for both loads of the scene, so the second load makes a rival copy of each object.
        void Build()
        {
            new GameObject("Tables").AddComponent<GameInformation>();
            new GameObject("Analytics").AddComponent<FirebaseInit>();
            // Created inactive so that the list is filled before the loader wakes and reads it.
            var loader = new GameObject("Loader", active: false);
            loader.AddComponent<AutoLoadSingleTonObjects1>().singletonObjects.AddRange(new[] { template, null, template });
            loader.SetActive(true);
        }
        host.LoadScene("splash", Build);
        var tables = GameInformation.Instance;
        var analytics = FirebaseInit.Instance;
        // Three entries give two objects: the null is skipped, and the repeated template is made
        // once for each entry.
        Assert.Equal(2, made);

        host.Engine.Scenes.LoadScene("splash");
        // Gives the surplus copies time to be destroyed before they are counted.
        host.Run(2);
        Assert.Same(tables, GameInformation.Instance);
        Assert.Same(analytics, FirebaseInit.Instance);
        // Inactive objects are included, so a copy that was merely switched off would still be
        // counted.
        Assert.Single(GameObject.FindObjectsOfType<GameInformation>(includeInactive: true));
        Assert.Single(GameObject.FindObjectsOfType<FirebaseInit>(includeInactive: true));
        Assert.Single(GameObject.FindObjectsOfType<AutoLoadSingleTonObjects1>(includeInactive: true));
        Assert.Equal(2, made); // the templates are made once per application run
    }
}
