using System.Numerics;
using Zanqor.Desktop;
using Zanqor.Desktop.Rendering;
using Zanqor.Engine;

namespace Zanqor.Smoke.Tests;

/// <summary>The host's pieces that need no window: picture fitting, atlas packing, draw order, the command line.</summary>
public sealed class HostPartsTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exactly 9:16
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]      // odd pixel left over
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, 960, 0, 0, 0, 0)]            // minimised
    public void Picture_is_the_largest_centred_9_by_16_rectangle(int ww, int wh, int x, int y, int w, int h) =>
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh));

    [Fact]
    public void Window_positions_become_screen_positions_from_the_lower_left()
    {
        var box = Letterbox.Fit(1920, 1080); // 608 × 1080 at x 656
        var p = box.ToScreen(656 + 100, 1080 - 30, out bool inside);
        Assert.True(inside);
        Assert.Equal(new Vector2(100, 30), p);
        var outside = box.ToScreen(10, 500, out inside);
        Assert.False(inside);
        Assert.Equal(0, outside.X); // clamped into the picture
    }

    [Theory]
    [InlineData(1080, 540, 960)]   // fits
    [InlineData(1000, 506, 900)]   // 960 is more than 90 % of 1000
    [InlineData(0, 540, 960)]      // unknown display
    public void Window_opens_at_a_size_that_fits_the_display(int display, int w, int h) =>
        Assert.Equal((w, h), Letterbox.WindowSizeFor(display));

    [Fact]
    public void Packed_rectangles_stay_inside_the_page_and_never_overlap()
    {
        var rng = new Random(4);
        var sizes = new List<(int W, int H)>();
        for (int i = 0; i < 60; i++) sizes.Add((rng.Next(4, 200), rng.Next(4, 200)));
        Assert.True(ShelfPacker.TryPack(sizes, 2048, 2, out var places));
        for (int i = 0; i < sizes.Count; i++)
        {
            Assert.InRange(places[i].X, 2, 2048 - sizes[i].W - 2);
            Assert.InRange(places[i].Y, 2, 2048 - sizes[i].H - 2);
            for (int j = 0; j < i; j++)
            {
                bool apart = places[i].X + sizes[i].W + 2 <= places[j].X || places[j].X + sizes[j].W + 2 <= places[i].X
                          || places[i].Y + sizes[i].H + 2 <= places[j].Y || places[j].Y + sizes[j].H + 2 <= places[i].Y;
                Assert.True(apart, $"rectangles {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void Packing_reports_when_the_page_is_too_small()
    {
        Assert.False(ShelfPacker.TryPack(new[] { (600, 10) }, 512, 2, out _));
        Assert.False(ShelfPacker.TryPack(new[] { (300, 300), (300, 300), (300, 300), (300, 300) }, 512, 2, out _));
    }

    [Fact]
    public void Renderers_draw_by_layer_then_order_and_ties_keep_their_order()
    {
        var host = new HeadlessHost();
        var made = new List<SpriteRenderer>();
        host.LoadScene("order", () =>
        {
            foreach (var (layer, order) in new[] { (2, 0), (0, 5), (0, -1), (1, 0), (0, 5), (0, 5) })
            {
                var r = new GameObject($"{layer}/{order}").AddComponent<SpriteRenderer>();
                r.SortingLayer = layer;
                r.SortingOrder = order;
                r.SetSprite("x");
                made.Add(r);
            }
            made[3].Enabled = false;
        });
        var list = new DrawList();
        list.Collect(host.Engine.Renderers);

        var drawn = new List<SpriteRenderer>();
        for (int i = 0; i < list.Count; i++) drawn.Add((SpriteRenderer)list[i].Renderer);
        Assert.Equal(5, drawn.Count);
        Assert.Same(made[2], drawn[0]);
        // The three (0, 5) ties in the registry's order, then layer 2.
        Assert.Equal(new[] { 5, 5, 5 }, new[] { drawn[1].SortingOrder, drawn[2].SortingOrder, drawn[3].SortingOrder });
        var ties = new List<Renderer> { drawn[1], drawn[2], drawn[3] };
        var registryOrder = new List<Renderer>();
        foreach (var r in host.Engine.Renderers.Items) if (r.SortingLayer == 0 && r.SortingOrder == 5) registryOrder.Add(r);
        Assert.Equal(registryOrder, ties);
        Assert.Same(made[0], drawn[4]);
        Assert.Equal(5, list.CountSprites());
    }

    [Fact]
    public void Command_line_values_reach_the_game()
    {
        var data = Path.Combine(Path.GetTempPath(), "zanqor-cli");
        var r = Desktop.CommandLine.Parse(new[] { "--data-dir", data, "--seed", "42", "--mute", "--autoplay", "--frames", "10", "--level", "3", "--screenshot", "s.png", "--stats", "--fullscreen" });
        Assert.NotNull(r.Options);
        var o = r.Options!;
        Assert.Equal(Path.GetFullPath(data), o.Game.DataDirectory);
        Assert.Equal(42, o.Game.Seed);
        Assert.True(o.Game.Mute && o.Game.Autoplay && o.Stats && o.Fullscreen);
        Assert.False(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal(3, o.Game.Level);
        Assert.Equal(Path.GetFullPath("s.png"), o.Screenshot);

        var headless = Desktop.CommandLine.Parse(new[] { "--headless" }).Options!;
        Assert.True(headless.Headless && headless.Game.Headless && headless.Game.Mute);
        Assert.Equal(0, headless.Frames);
    }

    [Fact]
    public void Premultiplied_colours_scale_by_alpha_and_clamp()
    {
        var c = SceneRenderer.Premultiply(new Zanqor.Engine.Color(1f, 0.5f, 2f, 0.5f));
        Assert.Equal(new Microsoft.Xna.Framework.Color(0.5f, 0.25f, 0.5f, 0.5f), c);
    }

    [Fact]
    public void Run_summary_names_frames_sprites_and_scenes() =>
        Assert.Equal("zanqor: 300 frames run, 57 sprites drawn in the last frame, 1 scenes loaded", RunSummary.Format(300, 57, 1));

    [Fact]
    public void Stats_sum_up_a_run_shorter_than_a_second_and_keep_scene_loads_apart_from_play()
    {
        var stats = new RunStats { Enabled = true };
        var lines = new StringWriter();
        var keep = new List<byte[]>();
        for (int f = 1; f <= RunStats.WarmupFrames + 10; f++)
        {
            int loads = f <= RunStats.WarmupFrames + 5 ? 1 : 2;     // a second scene loads in frame warm-up + 6
            if (f == RunStats.WarmupFrames + 6 || f == RunStats.WarmupFrames + 5 + RunStats.LoadFrames) keep.Add(new byte[50_000]);
            if (f == RunStats.WarmupFrames + 9) keep.Add(new byte[1000]);
            stats.Frame(f == RunStats.WarmupFrames + 3 ? 9.0 : 1.0, 4, 10, 1, 5, loads, lines);
        }
        stats.Summary(lines);
        var text = lines.ToString();
        Assert.DoesNotContain("stats: ", text);  // well under a second: no per-second line
        Assert.Contains($"stats summary: {RunStats.WarmupFrames + 10} frames", text);
        Assert.Contains("worst 9.000 ms", text);
        // Of the ten frames after the warm-up, three belong to the second load; one of the rest allocated.
        Assert.Matches(@"play frames 7: 1\d\d\.\d B a frame \(1\d{3} B in 1 frames, worst 1\d{3} B\)", text);
        Assert.Matches(@"scene loads 2 \(\d+ frames\): 1\d{5} B", text);
        Assert.Contains("draw calls mean 4.0, most 4", text);
        GC.KeepAlive(keep);

        var off = new RunStats();
        off.Frame(1, 1, 1, 1, 1, 1, lines);
        var quiet = new StringWriter();
        off.Summary(quiet);
        Assert.Equal("", quiet.ToString());
    }
}
