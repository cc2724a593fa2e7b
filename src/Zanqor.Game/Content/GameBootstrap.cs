using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Audio.Synth;
using Zanqor.Game.Core;

namespace Zanqor.Game.Content;

/// <summary>
/// The application-wide set-up that every host (the window and the headless runner) performs before
/// the first scene loads: where the assets are, which sprites exist and how big they are, and the scenes.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The scene a host loads first.</summary>
    public const string FirstScene = GamePlayScene.Name;

    /// <summary>Sprite files live here, under the assets folder.</summary>
    public const string SpriteFolder = "sprites";

    /// <summary>The volume category of the music sources.</summary>
    public const string MusicCategory = "Music";

    /// <summary>The assets folder this run uses (null when none was found).</summary>
    public static string? AssetsDirectory { get; private set; }

    /// <summary>Told the name of each step of <see cref="Install"/> as it ends (a host's start-up timing), when set.</summary>
    public static Action<string>? Phase { get; set; }

    public static void Install(GameEngine engine, GameOptions options) => Install(engine, options, null);

    /// <summary>
    /// As <see cref="Install(GameEngine, GameOptions)"/>, taking what <paramref name="preload"/> read and
    /// rendered ahead (when it was started for the same assets folder) in place of doing it now.
    /// </summary>
    public static void Install(GameEngine engine, GameOptions options, GamePreload? preload)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);

        AssetsDirectory = options.AssetsDirectory ?? ResourceRegistry.FindAssetsFolder();
        if (preload != null && preload.AssetsDirectory != AssetsDirectory) preload = null;
        if (AssetsDirectory != null)
        {
            engine.Resources.AddRoot(AssetsDirectory);
            var folder = Path.Combine(AssetsDirectory, SpriteFolder);
            DefineSprites(folder, preload != null ? preload.SpriteFiles.GetAwaiter().GetResult() : ReadSpriteFolder(folder));
            Phase?.Invoke("sprites");
        }
        else
        {
            Log.Warning("No assets folder was found next to the program; sprites draw as placeholders.");
        }

        // Without a sound output (headless, muted) the clips are known by name and length only.
        engine.Audio.MasterMute = options.Mute || options.Headless;
        RegisterSounds(engine, !engine.Audio.MasterMute, engine.Audio.MasterMute ? null : preload?.TakeSounds());
        Phase?.Invoke("sounds");


        // The application-wide objects (tables, analytics, the player record), then the gameplay scene.
        ApplicationBootstrap.Install(engine, options, preload == null ? null : preload.TakeTables);
        Phase?.Invoke("application");
        if (options.Level > 0 && Data.DataManager.IsLoaded) Data.DataManager.Instance.mapLevel = GameLimits.ClampMapLevel(options.Level);
        GamePlayScene.Options = options;
        GamePlayScene.Tables = MonsterTables.Load();
        Phase?.Invoke("monster-tables");
        engine.Scenes.Register(GamePlayScene.Name, () => GamePlayScene.Build());
    }

    /// <summary>
    /// Registers every synthesised sound effect and music loop as a clip of the engine. With samples,
    /// they are rendered now (in parallel); without, only their names and lengths are known.
    /// </summary>
    public static void RegisterSounds(GameEngine engine, bool withSamples) => RegisterSounds(engine, withSamples, null);

    private static void RegisterSounds(GameEngine engine, bool withSamples, RenderedSounds? ahead)
    {
        IReadOnlyList<Patch> patches;
        float[][] rendered;
        IReadOnlyList<MusicLoop>? loops = null;
        if (withSamples)
        {
            var sounds = ahead ?? RenderedSounds.Render();
            (patches, rendered, loops) = (sounds.Patches, sounds.Samples, sounds.Loops);
        }
        else
        {
            patches = SoundLibrary.All();
            rendered = new float[patches.Count][];
        }
        for (int i = 0; i < patches.Count; i++)
        {
            engine.Audio.Clips.Register(withSamples
                ? AudioClip.FromSamples(patches[i].Name, rendered[i], Synthesizer.DefaultSampleRate)
                : new AudioClip(patches[i].Name, patches[i].Length));
        }
        if (loops != null)
        {
            foreach (var loop in loops) engine.Audio.Clips.Register(AudioClip.FromSamples(loop.Name, loop.Samples, loop.SampleRate));
        }
        else
        {
            foreach (var t in MusicComposer.Tracks) engine.Audio.Clips.Register(new AudioClip(t.Name, MusicLoop.LengthOf(t.Bpm, MusicComposer.BarsPerLoop)));
        }
    }

    /// <summary>
    /// The sprite files read by the last <see cref="DefineSprites"/>, in name order. The window's
    /// renderer draws them from these bytes, so every file is read from disk exactly once.
    /// </summary>
    public static IReadOnlyList<SvgSpriteFile> SpriteFiles { get; private set; } = Array.Empty<SvgSpriteFile>();

    /// <summary>
    /// Raised (on the calling thread) as soon as the sprite files are read, before the rest of the
    /// start-up: a window can begin drawing its atlas from them while the game sets itself up.
    /// </summary>
    public static event Action<IReadOnlyList<SvgSpriteFile>>? SpritesRead;

    /// <summary>
    /// Describes every sprite of the folder to the engine from its file alone (name from the file name,
    /// world size from the SVG's width and height at 100 pixels a unit). Returns how many were defined.
    /// A file that cannot be used is logged once and defined at one unit square, so it still draws as a placeholder.
    /// </summary>
    public static int DefineSprites(string spriteFolder) => DefineSprites(spriteFolder, ReadSpriteFolder(spriteFolder));

    /// <summary>
    /// Reads every SVG file of the folder, in name order; null when there is no such folder. Touches no
    /// engine state and logs nothing, so it may run on any thread.
    /// </summary>
    public static SvgSpriteFile[]? ReadSpriteFolder(string spriteFolder)
    {
        if (!Directory.Exists(spriteFolder)) return null;
        var files = Directory.GetFiles(spriteFolder, "*.svg");
        Array.Sort(files, StringComparer.Ordinal);
        var read = new SvgSpriteFile[files.Length];
        for (int i = 0; i < files.Length; i++) read[i] = SvgSpriteFile.Read(files[i]);
        return read;
    }

    private static int DefineSprites(string spriteFolder, SvgSpriteFile[]? read)
    {
        if (read == null)
        {
            Log.Warning($"Sprite folder '{spriteFolder}' does not exist.");
            SpriteFiles = Array.Empty<SvgSpriteFile>();
            return 0;
        }
        for (int i = 0; i < read.Length; i++)
        {
            var sprite = read[i];
            Vector2 size;
            if (sprite.Usable)
            {
                size = sprite.PixelSize / 100f;
            }
            else
            {
                Log.Warning($"Sprite '{sprite.FileName}' cannot be drawn ({sprite.Problem}); it shows as a placeholder.");
                size = Vector2.One;
            }
            Sprite.Define(sprite.Name, size);
            // A monster body's white silhouette (drawn into the atlas from the body's alpha) has its size.
            if (Enemies.BodySilhouettes.IsBodySprite(sprite.Name)) Sprite.Define(Enemies.BodySilhouettes.Of(sprite.Name), size);
        }
        SpriteFiles = read;
        SpritesRead?.Invoke(read);
        return read.Length;
    }

    /// <summary>Reads the width and height (in pixels) of an SVG file's root element; false with the reason when the file is unusable.</summary>
    public static bool TryReadSvgSize(string path, out Vector2 pixels, out string? error)
    {
        var file = SvgSpriteFile.Read(path);
        pixels = file.PixelSize;
        error = file.Problem;
        return file.Usable;
    }
}
