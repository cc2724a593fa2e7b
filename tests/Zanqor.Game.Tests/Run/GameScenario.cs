/*
 * Starts the whole game for a test on a headless host and cleans up after it. The constructor
 * prepares the data folder, resets the game's statics, installs the game muted and loads the first
 * scene at once. Dispose quits the host, waits for background saves and deletes the folder. After
 * Abandon it does nothing, so a later scenario can be given the same folder through dataDir.
 */
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Run;

/// <summary>The whole game on the headless host, with its own data folder, as the program starts it.</summary>
public sealed class GameScenario : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir;

    private bool abandoned;

    public GameScenario(bool autoplay = true, int seed = 7, int level = 0, string? assets = null, int screenWidth = Screen.DefaultWidth, int screenHeight = Screen.DefaultHeight, string? remoteSettingsJson = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zanqor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // Written before the game is installed, so that the file is already there at start-up.
        if (remoteSettingsJson != null) File.WriteAllText(Path.Combine(DataDir, Zanqor.Game.Services.LocalRemoteConfigService.FileName), remoteSettingsJson);
        ResetStatics();
        GamePlayScene.Tables = null;
        Host = new HeadlessHost(seed, screenWidth, screenHeight);
        var options = new GameOptions { DataDirectory = DataDir, Seed = seed, Autoplay = autoplay, Headless = true, Mute = true, Level = level, AssetsDirectory = assets };
        GameBootstrap.Install(Host.Engine, options);
        Host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
    }

    /// <summary>
    /// These holders are static and outlive a scenario, so without the reset a new game could begin
    /// with the last test's services, data or back actions.
    /// </summary>
    public static void ResetStatics()
    {
        Zanqor.Game.Services.GameServices.Reset();
        DataManager.ResetForTests();
        AutoLoadSingleTonObjects1.ResetForTests();
        ApplicationManager.ResetForTests();
        FirebaseInit.ResetForTests();
        GameInformation.SetInstance(null);
        RunData.ClearBackActions();
        Zanqor.Game.Services.IAPManager.ResetForTests();
        Zanqor.Game.Services.ROVaruveVazEziduvu.ResetListenersForTests();
    }

    /// <summary>Leaves the game as a killed program would: no closing save, the data folder kept for the next start.</summary>
    public void Abandon()
    {
        abandoned = true;
        // Saves already under way are allowed to finish, so they do not write to the folder while
        // the next start reads it.
        DataManager.WaitForBackgroundSaves();
    }

    public GamePlayManager? Gm => GamePlayManager.instance;

    public string[] AnalyticsLines()
    {
        var path = Path.Combine(DataDir, "analytics.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    public void Dispose()
    {
        if (abandoned) return;
        try { Host.Quit(); } catch { }
        // The wait comes before the delete, since a running save could still write into the folder
        // being removed.
        DataManager.WaitForBackgroundSaves();
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
