using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Services;

namespace Zanqor.Game.Core;

/// <summary>
/// The application-wide start-up every host runs once, before the first scene loads: the data
/// folder and save key, the local services, the design tables, and the application-wide objects
/// (the tables, the analytics start-up and the application manager, which loads the player record).
/// </summary>
public static class ApplicationBootstrap
{
    /// <summary>The application-wide objects made by the last <see cref="Install"/>.</summary>
    public static AutoLoadSingleTonObjects1? Loader { get; private set; }

    public static void Install(GameEngine engine, GameOptions options) => Install(engine, options, null);

    /// <summary>
    /// As <see cref="Install(GameEngine, GameOptions)"/>; <paramref name="readTables"/>, when given, hands
    /// over the design tables already read (<see cref="GameTables.ReadAll"/>, on a worker while the window
    /// opened) in place of reading them now.
    /// </summary>
    public static void Install(GameEngine engine, GameOptions options, Func<GameInformation?>? readTables)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var assets = options.AssetsDirectory ?? ResourceRegistry.FindAssetsFolder();

        DataManager.DataDirectory = options.DataDirectory;
        SaveSettings.LoadFrom(assets);
        try
        {
            GameServices.InstallLocal(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The data folder '{options.DataDirectory}' cannot be used: {e.Message}");
        }

        FirebaseInit.OnServicesInstalled();
        Audio.AudioManager.Install(options);

        var tables = new Prefab("GameInformation", () =>
        {
            var go = new GameObject("GameInformation");
            var gi = go.AddComponent<GameInformation>();
            var read = readTables?.Invoke();
            if (read != null) gi.TakeTablesFrom(read);
            else GameTables.LoadInto(gi, assets);
            return go;
        });
        var analytics = new Prefab("FirebaseInit", () =>
        {
            var go = new GameObject("FirebaseInit");
            go.AddComponent<FirebaseInit>();
            return go;
        });
        var app = new Prefab("ApplicationManager", () =>
        {
            var go = new GameObject("ApplicationManager");
            go.AddComponent<ApplicationManager>();
            return go;
        });

        var loaderObject = new GameObject("AutoLoadSingleTonObjects");
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<AutoLoadSingleTonObjects1>();
        // The tables first: repairing the player record needs the mount list.
        loader.singletonObjects.Add(tables);
        loader.singletonObjects.Add(analytics);
        loader.singletonObjects.Add(app);
        loaderObject.SetActive(true);
        Loader = loader;
    }
}
