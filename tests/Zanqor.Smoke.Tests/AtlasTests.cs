/*
 * Checks when the sprite atlas is due for redrawing, what the atlas cache returns and saves, how
 * often sprite files are opened, and which sprites gain a white silhouette. The cache tests follow
 * one path: compose through GetOrCompose, await Saved so the file is complete, then ask again and
 * look at FromCache. The static Art is shared by the tests and must stay unchanged, while the
 * files live in a temporary folder belonging to one test.
 */
using System.Security.Cryptography;
using System.Text;
using Zanqor.Desktop.Rendering;
using Zanqor.Game.Content;
using Zanqor.Game.Enemies;

namespace Zanqor.Smoke.Tests;

/// <summary>When the sprite atlas is drawn, and the cache that spares drawing it at start-up.</summary>
public sealed class AtlasTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case an empty
    /// cache folder and no test can hit a file left by another.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "zanqor-atlas-" + Guid.NewGuid().ToString("N"));

    public AtlasTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a failed
        // clean-up only leaves the folder behind.
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// One rectangle covers the whole view box, so changing the colour changes the file's bytes
    /// while name and size stay the same.
    /// </summary>
    private static SvgSpriteFile Svg(string name, string colour, int w = 40, int h = 20) =>
        SvgSpriteFile.FromBytes(name, name + ".svg", Encoding.UTF8.GetBytes(
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\"><rect width=\"{w}\" height=\"{h}\" fill=\"{colour}\"/></svg>"));

    /// <summary>
    /// Two drawable sprites of different shapes and one cut-off document, so composing has to get
    /// past a sprite it cannot read.
    /// </summary>
    private static readonly SvgSpriteFile[] Art = { Svg("red", "#f00"), Svg("blue", "#00f", 20, 60), SvgSpriteFile.FromBytes("broken", "broken.svg", "<svg"u8.ToArray()) };

    private string CachePath => Path.Combine(data, AtlasCache.FileName(100f));

    [Fact]
    public void Zooming_the_camera_never_redraws_only_a_settled_new_picture_size_does()
    {
        var schedule = new AtlasSchedule();
        // For a picture 960 pixels high this is 960 / 7.2, about 133.333 pixels a unit.
        Assert.Equal(960 / (2f * 3.6f), AtlasSchedule.PixelsPerUnitFor(960), 3);
        schedule.Built(AtlasSchedule.PixelsPerUnitFor(960));

        // Home framing to a run and back: the picture keeps its size, whatever the camera does.
        for (int frame = 0; frame < 600; frame++) Assert.False(schedule.Update(960, 1f / 60));

        // Dragging a window edge: a new size every frame never settles.
        for (int frame = 0; frame < 60; frame++) Assert.False(schedule.Update(1000 + frame, 1f / 60));
        Assert.False(schedule.Update(0, 1f / 60)); // minimised: nothing to draw for

        // A new size that holds for the settling time: drawn once, then quiet again.
        int due = 0;
        // The loop stops at the first true answer. If none comes within 60 frames, due stays 0 and
        // falls outside the range checked below.
        for (int frame = 0; frame < 60 && due == 0; frame++) if (schedule.Update(1280, 1f / 60)) due = frame;
        Assert.InRange(due, (int)(AtlasSchedule.SettleSeconds * 60) - 1, (int)(AtlasSchedule.SettleSeconds * 60) + 1);
        // Built reports the new scale as drawn; the 120 quiet frames after it show that the same
        // size is not asked for twice.
        schedule.Built(AtlasSchedule.PixelsPerUnitFor(1280));
        for (int frame = 0; frame < 120; frame++) Assert.False(schedule.Update(1280, 1f / 60));
    }

    [Fact]
    public async Task The_second_start_loads_the_same_atlas_from_the_cache_and_changed_art_or_scale_draws_again()
    {
        var first = AtlasCache.GetOrCompose(Art, 100f, data);
        // Saving finishes separately from composing. Without this wait the next call could look
        // for the file before it is written.
        await first.Saved;
        Assert.False(first.FromCache);
        Assert.True(File.Exists(CachePath));

        var second = AtlasCache.GetOrCompose(Art, 100f, data);
        Assert.True(second.FromCache, second.Summary);
        Assert.Equal(first.Page.Side, second.Page.Side);
        // Both sides are sorted by name because the enumeration order of the regions is not what
        // is being compared.
        Assert.Equal(first.Page.Regions.OrderBy(r => r.Key), second.Page.Regions.OrderBy(r => r.Key));
        Assert.Equal(first.Page.Pixels, second.Page.Pixels);
        Assert.Equal(first.Page.Problems.Keys, second.Page.Problems.Keys); // the broken sprite stays known as broken

        // Only one colour digit differs, with the same names and sizes, so the miss has to come
        // from the contents of the art.
        var changedArt = new[] { Svg("red", "#f01"), Art[1], Art[2] };
        var changed = AtlasCache.GetOrCompose(changedArt, 100f, data);
        Assert.False(changed.FromCache);
        await changed.Saved;

        // Another pixel scale (full screen) is drawn and kept beside the first, not in its place.
        var other = AtlasCache.GetOrCompose(Art, 120f, data);
        Assert.False(other.FromCache);
        await other.Saved;
        // Scale 120 hits its own file, and the changed art at 100 still hits afterwards, so saving
        // one scale left the other in place.
        Assert.True(AtlasCache.GetOrCompose(Art, 120f, data).FromCache);
        Assert.True(AtlasCache.GetOrCompose(changedArt, 100f, data).FromCache);
    }

    [Fact]
    public void Each_sprite_file_is_read_once_however_often_the_atlas_is_drawn()
    {
        var assets = Zanqor.Engine.ResourceRegistry.FindAssetsFolder();
        Assert.NotNull(assets);
        // A private folder with six copies keeps the count exact and the watch away from the real
        // assets.
        var folder = Path.Combine(data, "sprites");
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(Path.Combine(assets!, GameBootstrap.SpriteFolder), "*.svg").Take(6))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        _ = new Zanqor.Engine.HeadlessHost();

        // The watch starts after the copying, so only opens made by DefineSprites and the two
        // compositions are counted.
        using var opens = OpenWatch.On(folder);
        GameBootstrap.DefineSprites(folder);
        AtlasCache.GetOrCompose(GameBootstrap.SpriteFiles, 80f, null);  // start-up
        AtlasCache.GetOrCompose(GameBootstrap.SpriteFiles, 120f, null); // a resize

        var files = opens.Events().Where(e => e.EndsWith(".svg", StringComparison.Ordinal)).ToList();
        // The two checks belong together: six opens of six different files means one open each,
        // while six opens alone could be one file read repeatedly.
        Assert.Equal(6, files.Count);
        Assert.Equal(6, files.Distinct().Count());
    }

    /// <summary>
    /// The names select the cases of the switch below, except the folder, which replaces the file
    /// instead of changing its bytes.
    /// </summary>
    public static TheoryData<string> Damage() => new() { "empty", "truncated", "flipped pixel", "flipped header", "garbage", "wrong version", "bad region with a valid checksum", "folder in its place" };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_broken_cache_is_drawn_again_and_replaced_never_a_crash(string damage)
    {
        var good = AtlasCache.GetOrCompose(Art, 100f, data);
        await good.Saved;
        var bytes = File.ReadAllBytes(CachePath);
        switch (damage)
        {
            case "empty": bytes = Array.Empty<byte>(); break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // The last 32 bytes are the checksum, so a byte 100 from the end lies in the data it
            // covers.
            case "flipped pixel": bytes[bytes.Length - 100] ^= 0x40; break;
            case "flipped header": bytes[12] ^= 0x01; break;
            // The fixed seed gives the same garbage in every run, at the length of the good file.
            case "garbage": new Random(3).NextBytes(bytes); break;
            case "wrong version": bytes[7] = (byte)'9'; break;
            case "bad region with a valid checksum":
                // A region reaching past the page, sealed with a correct checksum: the structure is checked too.
                int regionX = 8 + 32 + 12 + 1 + Encoding.UTF8.GetByteCount(good.Page.Regions.Keys.First());
                BitConverter.TryWriteBytes(bytes.AsSpan(regionX), 1 << 20);
                // The hash covers everything but its own 32 bytes and has to be computed after the
                // edit, or the checksum would reject the file before the region is looked at.
                SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes, bytes.Length - 32);
                break;
        }
        if (damage == "folder in its place") { File.Delete(CachePath); Directory.CreateDirectory(CachePath); }
        else File.WriteAllBytes(CachePath, bytes);

        var load = AtlasCache.GetOrCompose(Art, 100f, data);
        // Awaiting Saved also proves that a save blocked by a folder does not throw.
        await load.Saved;
        Assert.False(load.FromCache);
        Assert.Equal(good.Page.Pixels, load.Page.Pixels);
        // A folder at the cache path is not required to give way to a file, so only the other
        // kinds of damage must lead to a hit next time.
        if (damage != "folder in its place")
            Assert.True(AtlasCache.GetOrCompose(Art, 100f, data).FromCache, "the broken cache was not replaced");
    }
    [Fact]
    public void Every_monster_body_gets_its_white_silhouette_from_its_own_alpha_and_nothing_else_does()
    {
        // A body with a soft edge (half-transparent fill) beside a sprite that is no monster body.
        var body = SvgSpriteFile.FromBytes("virus_blob", "virus_blob.svg", Encoding.UTF8.GetBytes(
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"40\" viewBox=\"0 0 40 40\">" +
            "<circle cx=\"20\" cy=\"20\" r=\"15\" fill=\"#3a6\" fill-opacity=\"0.5\"/><rect width=\"10\" height=\"10\" fill=\"#c22\"/></svg>"));
        var page = AtlasPage.Compose(new[] { body, Svg("red", "#f00") }, 100f);
        // The name "red" is no monster body, so no silhouette may be stored for it.
        Assert.False(page.Regions.ContainsKey(BodySilhouettes.Of("red")));
        var own = page.RegionPixels(page.Regions["virus_blob"]);
        var white = page.RegionPixels(page.Regions[BodySilhouettes.Of("virus_blob")]);
        Assert.Equal(own.Length, white.Length);
        // Pixels are four bytes with alpha last. White premultiplied by alpha has all four bytes
        // equal to it: an own alpha of 128 must give 128, 128, 128, 128.
        for (int i = 0; i < own.Length; i += 4)
            Assert.True(white[i] == own[i + 3] && white[i + 1] == own[i + 3] && white[i + 2] == own[i + 3] && white[i + 3] == own[i + 3], $"pixel {i / 4}");
        // Without a partly transparent pixel the loop above would also pass for a silhouette cut
        // hard to 0 or 255.
        Assert.Contains(white, b => b is > 0 and < 255); // the soft edge stays soft

        // The shipped art: each kind's sprite and every colour class of it, the role sprites too.
        var assets = Zanqor.Engine.ResourceRegistry.FindAssetsFolder()!;
        var files = Directory.GetFiles(Path.Combine(assets, GameBootstrap.SpriteFolder), "*.svg").Select(SvgSpriteFile.Read).ToList();
        var shipped = AtlasPage.Compose(files, 40f);
        var bodies = files.Where(f => BodySilhouettes.IsBodySprite(f.Name)).ToList();
        // These two checks keep the loop below meaningful: the body list is not empty, holds a
        // colour class, and leaves out effects that share the virus prefix.
        Assert.Contains(bodies, f => f.Name == "virus_shooter_red");
        Assert.DoesNotContain(bodies, f => f.Name is "virus_glow" or "virus_flash");
        foreach (var f in bodies)
        {
            var r = shipped.Regions[f.Name];
            Assert.True(shipped.Regions.TryGetValue(BodySilhouettes.Of(f.Name), out var w), f.Name);
            Assert.Equal((r.W, r.H), (w.W, w.H));
        }
    }
}
