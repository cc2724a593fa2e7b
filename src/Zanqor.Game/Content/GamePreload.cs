using Zanqor.Engine;
using Zanqor.Game.Audio.Synth;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.Content;

/// <summary>
/// The start-up work that needs no engine: reading the sprite files and the design tables, and
/// rendering the synthesised sounds and music. A host starts it first thing, on worker threads, so it
/// runs while the window opens; <see cref="GameBootstrap.Install(GameEngine, GameOptions, GamePreload?)"/>
/// then takes the results (waiting for any not finished yet) in place of doing the same work itself, in
/// the same order and with the same outcome. Nothing here touches the engine; the lines about unusable
/// sprite files are written when the files are taken, a table's problems as it is read.
/// </summary>
public sealed class GamePreload
{
    private readonly Task<SvgSpriteFile[]?> sprites;
    private readonly Task<RenderedSounds?>? sounds;
    private readonly Task<GameInformation>? tables;

    private GamePreload(GameOptions options, string? assets, Task<bool>? soundsWanted)
    {
        Options = options;
        AssetsDirectory = assets;
        sprites = Task.Run(() => { var r = assets == null ? null : GameBootstrap.ReadSpriteFolder(Path.Combine(assets, GameBootstrap.SpriteFolder)); GameBootstrap.Phase?.Invoke("ahead:sprites"); return r; });
        // The samples are rendered once it is known they will play (a sound device opened); without
        // being told, on the chance that one opens (unused samples are dropped).
        if (!options.Mute && !options.Headless)
        {
            sounds = (soundsWanted ?? Task.FromResult(true)).ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully || !t.Result) return null;
                var r = RenderedSounds.Render();
                GameBootstrap.Phase?.Invoke("ahead:sounds");
                return r;
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        if (assets != null) tables = Task.Run(() => { var r = GameTables.ReadAll(assets); GameBootstrap.Phase?.Invoke("ahead:tables"); return r; });
    }

    /// <summary>The options the work was started for; <see cref="GameBootstrap.Install(GameEngine, GameOptions, GamePreload?)"/> uses it only for the same assets folder.</summary>
    public GameOptions Options { get; }

    /// <summary>The assets folder the files are read from (null when none was found).</summary>
    public string? AssetsDirectory { get; }

    /// <summary>
    /// Starts reading and rendering for a run with these options; <paramref name="soundsWanted"/>, when
    /// given, tells whether the sounds will play (the host's sound device opened), and the samples are
    /// rendered only then.
    /// </summary>
    public static GamePreload Start(GameOptions options, Task<bool>? soundsWanted = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new GamePreload(options, options.AssetsDirectory ?? ResourceRegistry.FindAssetsFolder(), soundsWanted);
    }

    /// <summary>The sprite files in name order (null when the folder is missing), once read.</summary>
    public Task<SvgSpriteFile[]?> SpriteFiles => sprites;

    internal RenderedSounds? TakeSounds() => sounds?.GetAwaiter().GetResult();

    internal GameInformation? TakeTables() => tables?.GetAwaiter().GetResult();
}

/// <summary>Every sound effect's samples and every music loop, rendered.</summary>
internal sealed record RenderedSounds(IReadOnlyList<Patch> Patches, float[][] Samples, IReadOnlyList<MusicLoop> Loops)
{
    public static RenderedSounds Render()
    {
        var patches = SoundLibrary.All();
        var rendered = new float[patches.Count][];
        IReadOnlyList<MusicLoop>? loops = null;
        Parallel.Invoke(
            () => Parallel.For(0, patches.Count, i => rendered[i] = Synthesizer.RenderSamples(patches[i])),
            () => loops = MusicComposer.ComposeAll());
        return new RenderedSounds(patches, rendered, loops!);
    }
}
