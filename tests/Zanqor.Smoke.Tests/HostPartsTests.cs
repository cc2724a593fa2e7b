/*
 * Tests the desktop host's parts by calling them directly: picture fitting, input, window
 * settings, font checking, packing, draw order, command line, colours and run statistics. Most
 * tests pass values in and compare the result. The input test is different: it goes through the
 * static HostEvents queue and the static Input events, so it clears the queue first and
 * unsubscribes at the end.
 */
using System.Numerics;
using Zanqor.Desktop;
using Zanqor.Desktop.Rendering;
using Zanqor.Engine;

namespace Zanqor.Smoke.Tests;

/// <summary>The host's pieces that need no window: picture fitting, atlas packing, draw order, the command line.</summary>
public sealed class HostPartsTests
{
    /// <summary>
    /// The height may be from 4/3 to 5/2 of the width. At 1920 × 1080 the width is cut to 1080 ×
    /// 3/4 = 810, leaving (1920 - 810) / 2 = 555 on each side; at 400 × 2000 the height is cut to
    /// 400 × 5/2 = 1000, leaving 500 above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // 9:16 fills the window
    [InlineData(1080, 2340, 0, 0, 1080, 2340)]  // a tall phone's shape fills it too: the game shows more height
    [InlineData(768, 1024, 0, 0, 768, 1024)]    // 3:4 fills it: the game shows more width
    [InlineData(1920, 1080, 555, 0, 810, 1080)] // wider than 3:4: bars left and right
    [InlineData(400, 2000, 0, 500, 400, 1000)]  // narrower than any phone: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, 960, 0, 0, 0, 0)]            // minimised
    public void The_picture_is_the_window_unless_the_window_is_stranger_than_any_screen(int ww, int wh, int x, int y, int w, int h) =>
        Assert.Equal(new GameView(x, y, w, h), GameView.Fit(ww, wh));

    [Fact]
    public void Window_positions_become_screen_positions_from_the_lower_left_bars_included()
    {
        var view = GameView.Fit(1920, 1080); // 810 × 1080 at x 555
        // Window Y counts down from the top and screen Y up from the bottom, so 1050 becomes 1080
        // - 1050 = 30, and X loses the bar: 655 - 555 = 100.
        var p = view.ToScreen(555 + 100, 1080 - 30, out bool inside);
        Assert.True(inside);
        Assert.Equal(new Vector2(100, 30), p);
        // X 10 lies on the left bar, which reaches to 555. The position is still returned, with
        // the flag telling that it was outside.
        var outside = view.ToScreen(10, 500, out inside);
        Assert.False(inside);
        Assert.Equal(0, outside.X); // clamped onto the picture's edge
    }

    /// <summary>
    /// The height is 960 or 90 % of the display, whichever is smaller, and the width is 9/16 of it:
    /// 1000 gives 900, and 506.25 becomes 506. A display height of 0 falls back to the full size.
    /// </summary>
    [Theory]
    [InlineData(1080, 540, 960)]   // fits
    [InlineData(1000, 506, 900)]   // 960 is more than 90 % of 1000
    [InlineData(0, 540, 960)]      // unknown display
    public void Window_opens_at_a_size_that_fits_the_display(int display, int w, int h) =>
        Assert.Equal((w, h), GameView.WindowSizeFor(display));

    [Fact]
    public void A_click_shorter_than_a_frame_and_drags_over_a_bar_reach_the_game_in_order()
    {
        // The host's screen is as large as the picture fitted into a 1920 × 1080 window, so the
        // bridge's positions and the game's agree.
        var host = new HeadlessHost(1, 810, 1080);
        var seen = new List<(FingerPhase Phase, Vector2 Pos)>();
        Action<FingerEvent> record = e => seen.Add((e.Phase, e.ScreenPosition));
        Input.FingerDown += record;
        Input.FingerMoved += record;
        Input.FingerUp += record;
        try
        {
            var view = GameView.Fit(1920, 1080);
            var bridge = new Zanqor.Desktop.Input.InputBridge { UsesEventQueue = true };
            // The queue is static, so events left over from elsewhere would be counted as part of
            // this click.
            Zanqor.Desktop.Input.HostEvents.Clear();
            // Down and up between two frames: a fast click.
            Zanqor.Desktop.Input.HostEvents.Add(new() { Kind = Zanqor.Desktop.Input.HostEventKind.PointerDown, Code = 1, X = 955, Y = 540 });
            Zanqor.Desktop.Input.HostEvents.Add(new() { Kind = Zanqor.Desktop.Input.HostEventKind.PointerUp, Code = 1, X = 955, Y = 540 });
            // Draining hands the queued events over and the step after it delivers them to the
            // game. Both the press and the release have to survive within one frame.
            bridge.DrainQueue(view, windowActive: true, touching: false);
            host.Step();
            Assert.Equal(new[] { FingerPhase.Down, FingerPhase.Up }, seen.Select(e => e.Phase));
            seen.Clear();
            // A press on the left bar, then absolute moves while held: the finger follows, clamped onto the picture.
            Zanqor.Desktop.Input.HostEvents.Add(new() { Kind = Zanqor.Desktop.Input.HostEventKind.PointerDown, Code = 1, X = 100, Y = 540 });
            Zanqor.Desktop.Input.HostEvents.Add(new() { Kind = Zanqor.Desktop.Input.HostEventKind.PointerMove, X = 700, Y = 540 });
            Zanqor.Desktop.Input.HostEvents.Add(new() { Kind = Zanqor.Desktop.Input.HostEventKind.PointerMove, X = 800, Y = 540 });
            bridge.DrainQueue(view, windowActive: true, touching: false);
            host.Step();
            Assert.Equal(new[] { FingerPhase.Down, FingerPhase.Moved, FingerPhase.Moved }, seen.Select(e => e.Phase));
            // 100 - 555 is negative and is clamped to 0, while the moves to 700 and 800 give 145
            // and 245. Each move keeps its own position instead of being merged with the next.
            Assert.Equal(0f, seen[0].Pos.X);
            Assert.Equal(145f, seen[1].Pos.X);
            Assert.Equal(245f, seen[2].Pos.X);
            seen.Clear();
            // An escape press between frames is one back key.
            Zanqor.Desktop.Input.HostEvents.Add(new() { Kind = Zanqor.Desktop.Input.HostEventKind.KeyDown, Code = Zanqor.Desktop.Input.HostEvents.KeyEscape });
            // Releases the finger held since the press on the bar; the release arrives in the same
            // step as the back key.
            Zanqor.Desktop.Input.HostEvents.Add(new() { Kind = Zanqor.Desktop.Input.HostEventKind.PointerUp, Code = 1, X = 800, Y = 540 });
            bridge.DrainQueue(view, windowActive: true, touching: false);
            host.Step();
            Assert.True(Input.BackKeyPressed);
            Assert.Equal(FingerPhase.Up, Assert.Single(seen).Phase);
        }
        finally
        {
            // Input is static, so a handler left behind would go on recording in later tests.
            Input.FingerDown -= record;
            Input.FingerMoved -= record;
            Input.FingerUp -= record;
        }
    }

    /// <summary>
    /// Opposite keys add up to 0, and a key together with the stick is limited on each axis: 1 +
    /// 0.8 gives 1. Small stick values drop to 0 while 0.6 passes unchanged, so the resting zone
    /// does not rescale the rest. Up is positive.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Left" }, 0f, 0f, -1f, 0f)]
    [InlineData(new[] { "D", "W" }, 0f, 0f, 1f, 1f)]
    [InlineData(new[] { "Left", "Right" }, 0f, 0f, 0f, 0f)]   // both cancel
    [InlineData(new string[0], 0.1f, 0.1f, 0f, 0f)]           // a resting stick's wobble
    [InlineData(new string[0], 0.6f, -0.5f, 0.6f, -0.5f)]
    [InlineData(new[] { "Right" }, 0.8f, 0f, 1f, 0f)]         // never faster than full
    public void Keys_and_the_stick_make_one_steering_direction(string[] keys, float sx, float sy, float x, float y)
    {
        var state = new Microsoft.Xna.Framework.Input.KeyboardState(keys.Select(Enum.Parse<Microsoft.Xna.Framework.Input.Keys>).ToArray());
        var v = Zanqor.Desktop.Input.InputBridge.SteerOf(state, new Vector2(sx, sy));
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    [Fact]
    public void The_window_settings_come_back_and_a_broken_file_is_ignored()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zanqor-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // No file yet gives null, the same answer as for an unreadable one, so the caller has
            // one case to handle.
            Assert.Null(WindowSettings.Load(dir));
            var kept = new WindowSettings { Width = 700, Height = 1300, X = 40, Y = 30, Fullscreen = true, Display = 1 };
            kept.Save(dir);
            Assert.Equal(kept, WindowSettings.Load(dir));
            var path = Path.Combine(dir, WindowSettings.FileName);
            // In order: empty, cut off, the wrong JSON shape, the wrong type, too small and too
            // large. The last two are valid JSON, so the values themselves have to be checked as
            // well.
            foreach (var bad in new[] { "", "{", "[1,2]", "{\"Width\":\"wide\",\"Height\":900}", "{\"Width\":5,\"Height\":9}", "{\"Width\":99999999,\"Height\":900}" })
            {
                File.WriteAllText(path, bad);
                Assert.Null(WindowSettings.Load(dir));
            }
            File.Delete(path);
            Directory.CreateDirectory(path);   // a folder where the file should be
            Assert.Null(WindowSettings.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Centring a 540 × 960 window on the primary monitor gives (1920 - 540) / 2 = 690 and (1080 -
    /// 960) / 2 = 60. At X -600 the window would span -600 to -60 and miss the monitors.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, 100)]        // on the primary monitor: kept
    [InlineData(2000, 100, 2000, 100)]      // on the second monitor: kept
    [InlineData(5000, 3000, 690, 60)]       // off every monitor: centred on the primary
    [InlineData(-600, 100, 690, 60)]        // mostly off to the left: centred
    public void A_window_opens_where_it_was_unless_that_is_off_every_monitor(int x, int y, int ex, int ey)
    {
        // Each entry is X, Y, width and height, with the primary monitor first and the second to
        // its right.
        var monitors = new List<(int, int, int, int)> { (0, 0, 1920, 1080), (1920, 0, 1920, 1080) };
        Assert.Equal((ex, ey), WindowSettings.PlaceOn(monitors, x, y, 540, 960));
    }

    [Fact]
    public void A_font_file_is_checked_before_the_rasteriser_reads_it()
    {
        var real = File.ReadAllBytes(Path.Combine(Zanqor.Engine.ResourceRegistry.FindAssetsFolder()!, "fonts", GameFont.FileName));
        // Null means the font is accepted; anything else is the reason for refusing it.
        Assert.Null(GameFont.CheckFontFile(real));
        Assert.NotNull(GameFont.CheckFontFile(System.Text.Encoding.ASCII.GetBytes("not a font")));
        // A font file starts with a 12-byte header and 16 bytes for each table, so 64 bytes hold
        // three whole entries and none of the table data.
        Assert.NotNull(GameFont.CheckFontFile(real[..64]));                     // cut short: tables past the end
        // Each damaged font is a fresh clone, so one kind of damage cannot hide behind another.
        var noMagic = (byte[])real.Clone(); noMagic[0] = 0x4F;
        Assert.NotNull(GameFont.CheckFontFile(noMagic));
        // Table entries start at byte 12 and the length is at 12 within an entry, high byte first.
        // 0x7F there means more than two thousand million bytes.
        var hugeTable = (byte[])real.Clone(); hugeTable[12 + 12] = 0x7F;       // first table's length made enormous
        Assert.Contains("past the end", GameFont.CheckFontFile(hugeTable));
        // Byte 4 is the high byte of the table count, so the file now claims at least 65280
        // tables, whose entries alone would take over a million bytes.
        var manyTables = (byte[])real.Clone(); manyTables[4] = 0xFF;            // a count the directory cannot hold
        Assert.NotNull(GameFont.CheckFontFile(manyTables));
    }

    [Fact]
    public void Packed_rectangles_stay_inside_the_page_and_never_overlap()
    {
        // A fixed seed keeps the sizes the same in each run. Sides are 4 to 199, so even 60 of the
        // largest with their gaps cover less area than the page.
        var rng = new Random(4);
        var sizes = new List<(int W, int H)>();
        for (int i = 0; i < 60; i++) sizes.Add((rng.Next(4, 200), rng.Next(4, 200)));
        Assert.True(ShelfPacker.TryPack(sizes, 2048, 2, out var places));
        for (int i = 0; i < sizes.Count; i++)
        {
            // The gap of 2 also applies at the page edge: a rectangle 100 wide may start at 2 up
            // to 1946.
            Assert.InRange(places[i].X, 2, 2048 - sizes[i].W - 2);
            Assert.InRange(places[i].Y, 2, 2048 - sizes[i].H - 2);
            for (int j = 0; j < i; j++)
            {
                // Two rectangles are apart if one ends, gap included, before the other starts on
                // either axis. With X 2 and width 100, a neighbour to the right may start at 104
                // or later.
                bool apart = places[i].X + sizes[i].W + 2 <= places[j].X || places[j].X + sizes[j].W + 2 <= places[i].X
                          || places[i].Y + sizes[i].H + 2 <= places[j].Y || places[j].Y + sizes[j].H + 2 <= places[i].Y;
                Assert.True(apart, $"rectangles {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void Packing_reports_when_the_page_is_too_small()
    {
        // The first list fails on width alone. In the second, two squares of 300 fit neither side
        // by side nor one above the other in 512, so there is room for one of the four.
        Assert.False(ShelfPacker.TryPack(new[] { (600, 10) }, 512, 2, out _));
        Assert.False(ShelfPacker.TryPack(new[] { (300, 300), (300, 300), (300, 300), (300, 300) }, 512, 2, out _));
    }

    /// <summary>
    /// Expected order: made[2] at (0, -1), the three at (0, 5), then made[0] at (2, 0). made[3] is
    /// disabled and must be left out, which makes five of six.
    /// </summary>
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
        // The expected order of the ties is read from the registry and not from the order of
        // creation, as the draw list only promises to keep what it was given.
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
        // Relative paths are made absolute while parsing, so the same call on this side gives the
        // value to compare with.
        Assert.Equal(Path.GetFullPath(data), o.Game.DataDirectory);
        Assert.Equal(42, o.Game.Seed);
        Assert.True(o.Game.Mute && o.Game.Autoplay && o.Stats && o.Fullscreen);
        Assert.False(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal(3, o.Game.Level);
        Assert.Equal(Path.GetFullPath("s.png"), o.Screenshot);

        var headless = Desktop.CommandLine.Parse(new[] { "--headless" }).Options!;
        // One switch sets three values: a headless run is also muted, and the game's own options
        // are told about it.
        Assert.True(headless.Headless && headless.Game.Headless && headless.Game.Mute);
        // Without --frames the count is 0, and without --window both sizes stay null, which keeps
        // "not given" apart from a real size.
        Assert.Equal(0, headless.Frames);
        Assert.Null(headless.WindowWidth);
        Assert.Null(headless.WindowHeight);

        // The highest level allowed must still be accepted, as must 0, which the usage text
        // explains as the saved level.
        var sized = Desktop.CommandLine.Parse(new[] { "--window", "720x1280", "--level", Zanqor.Game.Core.GameLimits.MaxMapLevel.ToString() }).Options!;
        Assert.Equal((720, 1280), (sized.WindowWidth, sized.WindowHeight));
        Assert.Equal(Zanqor.Game.Core.GameLimits.MaxMapLevel, sized.Game.Level);
        Assert.Equal(0, Desktop.CommandLine.Parse(new[] { "--level", "0" }).Options!.Game.Level);
        Assert.Contains("(0: as saved)", Desktop.CommandLine.Usage());
        Assert.Contains("--window WxH", Desktop.CommandLine.Usage());
    }

    /// <summary>
    /// Both sides may be 64 to 16384, bounds included, with a small or capital x between them.
    /// Signs, spaces and a third number are refused, and a number too large for an int has to give
    /// false and not an exception.
    /// </summary>
    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("540X960", true, 540, 960)]
    [InlineData("64x16384", true, 64, 16384)]
    [InlineData("63x960", false, 0, 0)]
    [InlineData("540x16385", false, 0, 0)]
    [InlineData("540x", false, 0, 0)]
    [InlineData("x960", false, 0, 0)]
    [InlineData("+540x960", false, 0, 0)]
    [InlineData("540 x 960", false, 0, 0)]
    [InlineData("540x960x2", false, 0, 0)]
    [InlineData("99999999999x960", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void Window_size_is_width_x_height_in_pixels_within_bounds(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, Desktop.CommandLine.TryParseWindowSize(text, out var width, out var height));
        // The sizes are compared only on success; after a refusal the out values do not matter to
        // the test.
        if (ok) Assert.Equal((w, h), (width, height));
        var parsed = Desktop.CommandLine.Parse(new[] { "--window", text });
        // The same text goes through the whole parser, where a refused size becomes exit code 2
        // with a message naming the option.
        Assert.Equal(ok ? 0 : 2, parsed.ExitCode);
        if (!ok) Assert.Contains("--window must be", parsed.Error);
    }

    [Fact]
    public void Premultiplied_colours_scale_by_alpha_and_clamp()
    {
        // Blue shows the order of the steps: 2 is clamped to 1 and then halved to 0.5. Scaling
        // first would give 2 × 0.5 = 1, brighter than the alpha permits.
        var c = SceneRenderer.Premultiply(new Zanqor.Engine.Color(1f, 0.5f, 2f, 0.5f));
        Assert.Equal(new Microsoft.Xna.Framework.Color(0.5f, 0.25f, 0.5f, 0.5f), c);
    }

    /// <summary>
    /// The wording is fixed exactly, including the plural after 1.
    /// </summary>
    [Fact]
    public void Run_summary_names_frames_sprites_and_scenes() =>
        Assert.Equal("zanqor: 300 frames run, 57 sprites drawn in the last frame, 1 scenes loaded", RunSummary.Format(300, 57, 1));

    /// <summary>
    /// The first frames are a warm-up kept out of the play figures. After them come ten frames with
    /// known allocations, so each block of bytes must turn up in the right group: play, in a run,
    /// or scene load.
    /// </summary>
    [Fact]
    public void Stats_sum_up_a_run_shorter_than_a_second_and_keep_scene_loads_apart_from_play()
    {
        var stats = new RunStats { Enabled = true };
        var lines = new StringWriter();
        // Holds on to the arrays so that they stay in use until the end of the test.
        var keep = new List<byte[]>();
        for (int f = 1; f <= RunStats.WarmupFrames + 10; f++)
        {
            int loads = f <= RunStats.WarmupFrames + 5 ? 1 : 2;     // a second scene loads in frame warm-up + 6
            // The allocations sit in the first and the last frame that count as part of the load,
            // so a load window one frame too short would push 50,000 bytes into play.
            if (f == RunStats.WarmupFrames + 6 || f == RunStats.WarmupFrames + 5 + RunStats.LoadFrames) keep.Add(new byte[50_000]);
            if (f == RunStats.WarmupFrames + 9) keep.Add(new byte[1000]);
            if (f == RunStats.WarmupFrames + 2) keep.Add(new byte[3000]);   // the frame a run starts in
            if (f == RunStats.WarmupFrames + 4) keep.Add(new byte[500]);    // a frame inside the run
            // A run is in progress from frame warm-up + 2 to warm-up + 5 (the load after it ends it).
            bool inRun = f >= RunStats.WarmupFrames + 2 && f <= RunStats.WarmupFrames + 5;
            // Called after the allocations above, so their bytes fall into this frame. One frame
            // takes 9 ms so that the worst time can be told from the usual 1 ms.
            stats.Frame(f == RunStats.WarmupFrames + 3 ? 9.0 : 1.0, 4, 10, 1, 5, loads, lines, inRun);
        }
        stats.Summary(lines);
        var text = lines.ToString();
        Assert.DoesNotContain("stats: ", text);  // well under a second: no per-second line
        Assert.Contains($"stats summary: {RunStats.WarmupFrames + 10} frames", text);
        Assert.Contains("worst 9.000 ms", text);
        // Of the ten frames after the warm-up, three belong to the second load; three of the rest allocated:
        // the one a run started in (not a frame inside the run), one inside it and one after it.
        Assert.Matches(@"play frames 7: \d{3}\.\d B a frame \(\d{4} B in 3 frames, worst \d{4} B\), of them in a run 3: 1\d\d\.\d B a frame \(5\d\d B in 1 frames, worst 5\d\d B\)", text);
        // Two loads, since the first scene counts too. The two blocks of 50,000 bytes make a
        // six-digit sum starting with 1.
        Assert.Matches(@"scene loads 2 \(\d+ frames\): 1\d{5} B", text);
        Assert.Contains("draw calls mean 4.0, most 4", text);
        GC.KeepAlive(keep);

        // Statistics are off unless Enabled is set; frames reported then leave no trace and the
        // summary writes nothing.
        var off = new RunStats();
        off.Frame(1, 1, 1, 1, 1, 1, lines);
        var quiet = new StringWriter();
        off.Summary(quiet);
        Assert.Equal("", quiet.ToString());
    }
}
