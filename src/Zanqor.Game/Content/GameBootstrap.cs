using System.Globalization;
using System.Numerics;
using System.Xml;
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

    public static void Install(GameEngine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);

        AssetsDirectory = options.AssetsDirectory ?? ResourceRegistry.FindAssetsFolder();
        if (AssetsDirectory != null)
        {
            engine.Resources.AddRoot(AssetsDirectory);
            DefineSprites(Path.Combine(AssetsDirectory, SpriteFolder));
        }
        else
        {
            Log.Warning("No assets folder was found next to the program; sprites draw as placeholders.");
        }

        // Without a sound output (headless, muted) the clips are known by name and length only.
        engine.Audio.MasterMute = options.Mute || options.Headless;
        RegisterSounds(engine, withSamples: !engine.Audio.MasterMute);


        // The application-wide objects (tables, analytics, the player record), then the gameplay scene.
        ApplicationBootstrap.Install(engine, options);
        if (options.Level > 0 && Data.DataManager.IsLoaded) Data.DataManager.Instance.mapLevel = GameLimits.ClampMapLevel(options.Level);
        GamePlayScene.Options = options;
        GamePlayScene.Tables = MonsterTables.Load();
        engine.Scenes.Register(GamePlayScene.Name, () => GamePlayScene.Build());
    }

    /// <summary>
    /// Registers every synthesised sound effect and music loop as a clip of the engine. With samples,
    /// they are rendered now (in parallel); without, only their names and lengths are known.
    /// </summary>
    public static void RegisterSounds(GameEngine engine, bool withSamples)
    {
        var patches = SoundLibrary.All();
        var rendered = new float[patches.Count][];
        IReadOnlyList<MusicLoop>? loops = null;
        if (withSamples)
        {
            Parallel.Invoke(
                () => Parallel.For(0, patches.Count, i => rendered[i] = Synthesizer.RenderSamples(patches[i])),
                () => loops = MusicComposer.ComposeAll());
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
    /// Describes every sprite of the folder to the engine from its file alone (name from the file name,
    /// world size from the SVG's width and height at 100 pixels a unit). Returns how many were defined.
    /// A file that cannot be read is logged and defined at one unit square, so it still draws as a placeholder.
    /// </summary>
    public static int DefineSprites(string spriteFolder)
    {
        if (!Directory.Exists(spriteFolder))
        {
            Log.Warning($"Sprite folder '{spriteFolder}' does not exist.");
            return 0;
        }
        var files = Directory.GetFiles(spriteFolder, "*.svg");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (TryReadSvgSize(file, out var pixels, out var error))
            {
                Sprite.Define(name, pixels / 100f);
            }
            else
            {
                Log.Warning($"Sprite '{Path.GetFileName(file)}' is unusable: {error}");
                Sprite.Define(name, Vector2.One);
            }
        }
        return files.Length;
    }

    /// <summary>Reads the width and height (in pixels) of an SVG file's root element without drawing it.</summary>
    public static bool TryReadSvgSize(string path, out Vector2 pixels, out string? error)
    {
        pixels = default;
        try
        {
            using var stream = File.OpenRead(path);
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(stream, settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") { error = $"the root element is <{reader.LocalName}>, not <svg>"; return false; }
                var w = reader.GetAttribute("width");
                var h = reader.GetAttribute("height");
                if (!TryParseLength(w, out var width) || !TryParseLength(h, out var height))
                {
                    error = $"width '{w ?? "(none)"}' and height '{h ?? "(none)"}' must be positive pixel sizes";
                    return false;
                }
                pixels = new Vector2(width, height);
                error = null;
                return true;
            }
            error = "the file holds no element";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The first reference of an SVG file to anything outside itself (another file, a web address), or
    /// null when it has none. Sprites must be self-contained: the game never loads or downloads
    /// anything a picture points at.
    /// </summary>
    public static string? FindExternalReference(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(stream, settings);
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.ProcessingInstruction && reader.Name == "xml-stylesheet") return reader.Value;
                if (reader.NodeType == XmlNodeType.Text && reader.LocalName == "" && HasExternalUrl(reader.Value, out var inText)) return inText;
                if (reader.NodeType != XmlNodeType.Element || !reader.HasAttributes) continue;
                while (reader.MoveToNextAttribute())
                {
                    var v = reader.Value.Trim();
                    if (reader.LocalName == "href" && v.Length > 0 && v[0] != '#' && !v.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return v;
                    if (HasExternalUrl(v, out var url)) return url;
                }
                reader.MoveToElement();
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            return null; // unreadable files are reported by the size check
        }
    }

    // url(...) in styles and paint values may only point inside the document (url(#id)).
    private static bool HasExternalUrl(string text, out string? url)
    {
        url = null;
        int i = text.IndexOf("url(", StringComparison.OrdinalIgnoreCase);
        while (i >= 0)
        {
            int start = i + 4;
            while (start < text.Length && (text[start] == ' ' || text[start] == '\'' || text[start] == '"')) start++;
            if (start < text.Length && text[start] != '#')
            {
                int end = text.IndexOf(')', start);
                url = end > start ? text[start..end] : text[start..];
                return true;
            }
            i = text.IndexOf("url(", start, StringComparison.OrdinalIgnoreCase);
        }
        i = text.IndexOf("@import", StringComparison.OrdinalIgnoreCase);
        if (i >= 0) { url = text[i..Math.Min(text.Length, i + 60)]; return true; }
        return false;
    }

    private static bool TryParseLength(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) s = s[..^2].TrimEnd();
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value) && value > 0 && value <= 10000;
    }
}
