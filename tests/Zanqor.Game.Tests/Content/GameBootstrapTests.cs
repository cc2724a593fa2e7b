/*
 * Checks how the game is set up before play: reading sprite sizes from SVG files, refusing files
 * that reach outside themselves, defining sprites, registering sounds and installing the first
 * scene. Each test case gets its own temporary folder, made in the constructor and deleted in
 * Dispose, and Write puts sample files there. Tests that need an engine hold a HostScope, which
 * quits its host when the test ends. Some checks read the shipped assets instead of samples, so
 * they depend on the assets folder being found.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Audio.Synth;
using Zanqor.Game.Content;
using Zanqor.Game.Core;

namespace Zanqor.Game.Tests.Content;

public sealed class GameBootstrapTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases that run at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanqor-sprites-" + Guid.NewGuid().ToString("N"));

    public GameBootstrapTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces a file of the same name and returns the full path for the reader under test.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"120\" height=\"80\"/>", true, 120, 80)]
    [InlineData("<svg width=\"64px\" height=\" 32 px\"><rect width=\"999\" height=\"999\"/></svg>", true, 64, 32)]
    [InlineData("<?xml version=\"1.0\"?><!-- art --><svg width=\"12.5\" height=\"40\"></svg>", true, 12.5, 40)]
    [InlineData("<svg width=\"100\"/>", false, 0, 0)]
    [InlineData("<svg width=\"100%\" height=\"100%\"/>", false, 0, 0)]
    [InlineData("<svg width=\"0\" height=\"10\"/>", false, 0, 0)]
    [InlineData("<svg width=\"-5\" height=\"10\"/>", false, 0, 0)]
    [InlineData("<svg width=\"NaN\" height=\"10\"/>", false, 0, 0)]
    [InlineData("<html width=\"10\" height=\"10\"/>", false, 0, 0)]
    [InlineData("<svg width=\"10\" height=\"10\"", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    [InlineData("not xml at all", false, 0, 0)]
    [InlineData("<svg width=\"2048\" height=\"2048\"/>", true, 2048, 2048)]
    [InlineData("<svg width=\"2049\" height=\"10\"/>", false, 0, 0)]     // larger than any sprite may be
    [InlineData("<svg width=\"10\" height=\"1e30\"/>", false, 0, 0)]
    public void Svg_size_comes_from_the_root_element_only(string text, bool ok, float w, float h)
    {
        var path = Write("a.svg", text);
        // An error text comes with each failure and is null on success.
        Assert.Equal(ok, GameBootstrap.TryReadSvgSize(path, out var size, out var error));
        if (ok)
        {
            Assert.Equal(new Vector2(w, h), size);
            Assert.Null(error);
        }
        else
        {
            Assert.False(string.IsNullOrWhiteSpace(error));
        }
    }

    [Fact]
    public void Svg_size_of_a_missing_file_is_an_error_not_a_crash()
    {
        Assert.False(GameBootstrap.TryReadSvgSize(Path.Combine(folder, "none.svg"), out _, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Entity_expansion_in_a_sprite_file_is_not_followed()
    {
        // Entity b repeats the ten letters of a ten times, so following it would put 100
        // characters into width. The read must return false, not throw.
        var path = Write("bomb.svg", "<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><svg width=\"&b;\" height=\"10\"/>");
        Assert.False(GameBootstrap.TryReadSvgSize(path, out _, out _));
    }

    [Fact]
    public void Sprites_are_defined_from_their_files_and_broken_ones_still_get_a_size()
    {
        using var host = new HostScope();
        Write("test_good_sprite.svg", "<svg width=\"150\" height=\"50\"/>");
        Write("test_broken_sprite.svg", "<svg width=");
        Write("ignored.txt", "<svg width=\"1\" height=\"1\"/>");
        var warnings = new List<string>();
        var remove = Log.AddSink(e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); });
        try
        {
            // The count covers the broken SVG as well, but not the .txt file.
            Assert.Equal(2, GameBootstrap.DefineSprites(folder));
        }
        finally { remove(); }

        // A hundred pixels make one world unit, so 150 × 50 becomes 1.5 × 0.5. The broken file
        // falls back to 1 × 1 and leaves a warning that names it.
        Assert.Equal(new Vector2(1.5f, 0.5f), Sprite.Get("test_good_sprite").Size);
        Assert.Equal(Vector2.One, Sprite.Get("test_broken_sprite").Size);
        Assert.Contains(warnings, w => w.Contains("test_broken_sprite.svg"));
        Assert.False(Sprite.IsDefined("ignored"));
    }

    [Theory]
    [InlineData("<svg width=\"9\" height=\"9\"><image href=\"http://example.invalid/x.png\" width=\"9\" height=\"9\"/></svg>", true)]
    [InlineData("<svg xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"9\" height=\"9\"><use xlink:href=\"other.svg#a\"/></svg>", true)]
    [InlineData("<svg width=\"9\" height=\"9\"><rect style=\"fill:url( 'https://example.invalid/p' )\"/></svg>", true)]
    [InlineData("<svg width=\"9\" height=\"9\"><style>@import url(a.css);</style></svg>", true)]
    [InlineData("<svg xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"9\" height=\"9\"><use xlink:href=\"#a\"/><rect fill=\"url(#g)\"/><image href=\"data:image/png;base64,AAAA\"/></svg>", false)]
    [InlineData("<svg width=\"9\" height=\"9\"><image href=\"data:image/svg+xml;base64,PHN2Zy8+\"/></svg>", true)]
    [InlineData("<svg width=\"9\" height=\"9\"><use href=\"data:image/png;base64,AAAA\"/></svg>", true)]
    [InlineData("<?xml-stylesheet href=\"s.css\"?><svg width=\"9\" height=\"9\"/>", true)]
    [InlineData("<svg xmlns:xi=\"http://www.w3.org/2001/XInclude\" width=\"9\" height=\"9\"><xi:include href=\"#a\"/></svg>", true)]
    public void Sprites_may_not_point_outside_themselves(string text, bool external)
    {
        var file = SvgSpriteFile.FromBytes("ext", "ext.svg", System.Text.Encoding.UTF8.GetBytes(text));
        // The column says whether the file must be refused, hence the negation.
        Assert.Equal(external, !file.Usable);
    }

    [Fact]
    public void A_document_type_declaration_makes_a_sprite_unusable_even_with_harmless_entities()
    {
        // An entity that builds an address must never reach the renderer: no DTD is read at all.
        var text = "<!DOCTYPE svg [<!ENTITY h \"http://example.invalid/x.png\">]><svg width=\"9\" height=\"9\"><image href=\"&h;\"/></svg>";
        var file = SvgSpriteFile.FromBytes("dtd", "dtd.svg", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.False(file.Usable);
        // Checks the stated reason, so a refusal on other grounds, such as the address in the
        // image, does not pass.
        Assert.Contains("document type", file.Problem);
    }

    [Fact]
    public void Every_shipped_sprite_states_its_size()
    {
        var assets = ResourceRegistry.FindAssetsFolder();
        Assert.NotNull(assets);
        var files = Directory.GetFiles(Path.Combine(assets!, GameBootstrap.SpriteFolder), "*.svg");
        // Without this an empty folder would pass, because the loop below would check nothing.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var file = SvgSpriteFile.Read(f);
            // The message gives the file and its problem, so a failing sprite can be found without
            // debugging.
            Assert.True(file.Usable, $"{Path.GetFileName(f)}: {file.Problem}");
        }
    }

    [Fact]
    public void Install_sets_up_assets_sounds_and_the_first_scene()
    {
        using var host = new HostScope();
        GameBootstrap.Install(host.Host.Engine, new GameOptions { Headless = true, DataDirectory = folder });
        var engine = host.Host.Engine;

        Assert.True(engine.Scenes.IsRegistered(GameBootstrap.FirstScene));
        Assert.NotEmpty(engine.Resources.Roots);
        Assert.True(Sprite.Get("mount00").Size.X > 0.5f);
        // The headless option both mutes the engine and leaves the clips without samples.
        Assert.True(engine.Audio.MasterMute);
        foreach (var patch in SoundLibrary.All())
        {
            var clip = engine.Audio.Clips.Get(patch.Name);
            Assert.NotNull(clip);
            // The length has to be right even without samples, and it comes from the patch itself.
            Assert.Equal(patch.Length, clip!.Length, 3);
            Assert.False(clip.HasSamples); // headless: names and lengths only
        }
        Assert.NotNull(engine.Audio.Clips.Get(MusicComposer.Battle1));

        engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
        // A count of 1 after this explicit load shows that Install registers the first scene but
        // does not load it.
        Assert.Equal(1, engine.Scenes.LoadCount);
    }

    [Fact]
    public void Sounds_with_samples_are_ready_to_play()
    {
        using var host = new HostScope();
        // Sounds can be registered on their own, without the rest of Install; here the samples are
        // rendered as well.
        GameBootstrap.RegisterSounds(host.Host.Engine, withSamples: true);
        var shot = host.Host.Engine.Audio.Clips.Get(SoundLibrary.Shot)!;
        Assert.True(shot.HasSamples);
        Assert.Equal(Synthesizer.DefaultSampleRate, shot.SampleRate);
        var music = host.Host.Engine.Audio.Clips.Get(MusicComposer.Home)!;
        Assert.True(music.Length > 5f);
    }
}

/// <summary>A fresh headless engine for one test.</summary>
internal sealed class HostScope : IDisposable
{
    /// <summary>
    /// The fixed default seed gives tests that do not choose one the same starting state on each
    /// run.
    /// </summary>
    public HostScope(int seed = 12345) => Host = new HeadlessHost(seed);
    public HeadlessHost Host { get; }
    /// <summary>
    /// Reached through using, so the host quits even when an assertion throws.
    /// </summary>
    public void Dispose() => Host.Quit();
}
