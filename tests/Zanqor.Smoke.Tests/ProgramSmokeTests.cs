/*
 * Runs the desktop program from outside, with a window on a virtual screen or headless, and judges
 * it by its exit code, its two output streams and the files it leaves. A test passes options,
 * environment variables or a shell script to DesktopProgram.Run, then matches the printed lines
 * with patterns or samples pixels of the saved screenshot. Expected texts such as "frames run" and
 * "stats:" are therefore a contract with the program's output: changing the wording there breaks
 * the tests here. Files go to a folder made for the test and deleted after it.
 */
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Zanqor.Smoke.Tests;

public sealed class ProgramSmokeTests : IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan HeadlessTimeout = TimeSpan.FromMinutes(3);
    private readonly string folder;

    public ProgramSmokeTests()
    {
        // xUnit builds a new instance for each test case, so no case sees another's saved data,
        // recordings or pictures.
        folder = Path.Combine(Path.GetTempPath(), "zanqor-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // An exception from Dispose would fail a test that had passed, so a folder that cannot be
        // deleted is left behind.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Describe(DesktopProgram.Result r) =>
        $"exit {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n--- stdout ---\n{r.Output}\n--- stderr ---\n{r.Error}";

    private static int SpritesDrawn(string output)
    {
        // A missing line gives -1, so the callers' "> 0" check fails both when nothing was
        // reported and when nothing was drawn.
        var m = Regex.Match(output, @"(\d+) sprites drawn in the last frame");
        return m.Success ? int.Parse(m.Groups[1].Value) : -1;
    }

    [NeedsVirtualScreenFact]
    public void Window_plays_itself_and_saves_a_real_picture()
    {
        var data = Path.Combine(folder, "data");
        // The screenshot's name is relative, and the test looks for the file in the folder passed
        // as the run's own.
        var r = DesktopProgram.Run(new[] { "--data-dir", data, "--autoplay", "--frames", "300", "--screenshot", "shot.png" }, folder, WindowTimeout, underXvfb: true);

        Assert.True(r.ExitCode == 0, Describe(r));
        Assert.Contains("300 frames run", r.Output);
        Assert.True(SpritesDrawn(r.Output) > 0, Describe(r));

        var shot = Path.Combine(folder, "shot.png");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + Describe(r));
        ImageResult image;
        using (var stream = File.OpenRead(shot))
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);

        var colours = new HashSet<int>();
        var data32 = image.Data;
        // A step of 28 bytes reads every seventh RGBA pixel, about 74,000 of the 518,400 in a 540
        // by 960 picture. Red, green and blue are packed into one int so that the set counts
        // distinct colours; alpha is left out.
        for (int i = 0; i < data32.Length; i += 4 * 7)
            colours.Add(data32[i] << 16 | data32[i + 1] << 8 | data32[i + 2]);
        // A drawn scene has gradients, sprites and glows: far more than a handful of colours.
        Assert.True(colours.Count > 200, $"the picture has only {colours.Count} colours");
        Assert.True(Directory.Exists(data), "the data folder was not created");
        // The pilot got past the home screen: the run's start was recorded.
        var analytics = Path.Combine(data, "analytics.jsonl");
        // The quotes are part of the search, so only the whole JSON string "start_game" counts,
        // not a longer name that contains it.
        Assert.True(File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"start_game\"", StringComparison.Ordinal),
            "no run was started\n" + Describe(r));
    }

    [NeedsVirtualScreenFact]
    public void The_atlas_is_drawn_once_for_a_run_start_and_return_home_and_the_next_start_takes_it_from_the_cache()
    {
        var data = Path.Combine(folder, "data");
        // Long enough for the pilot to start a run (camera zooms out) and be sent home again (zooms in).
        var r = DesktopProgram.Run(new[] { "--data-dir", data, "--autoplay", "--frames", "1100", "--mute" }, folder, WindowTimeout, underXvfb: true);
        Assert.True(r.ExitCode == 0, Describe(r));
        var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
        Assert.True(analytics.Contains("\"start_game\"", StringComparison.Ordinal), "no run was started\n" + Describe(r));
        // The dot stops at the end of a line, so each match is one report of the atlas being made
        // or loaded. A second match would mean that a zoom had caused the atlas to be made again.
        var lines = Regex.Matches(r.Output, @"Sprite atlas: .*");
        Assert.True(lines.Count == 1, $"the atlas was made {lines.Count} times\n{Describe(r)}");
        Assert.Contains("drawn in", lines[0].Value);

        // The same data folder is passed again on purpose, since with a new one the first run had
        // to draw the atlas. No pilot is needed, because the atlas line is expected within the
        // first 30 frames.
        var again = DesktopProgram.Run(new[] { "--data-dir", data, "--frames", "30", "--mute" }, folder, WindowTimeout, underXvfb: true);
        Assert.True(again.ExitCode == 0, Describe(again));
        Assert.Matches(@"Sprite atlas: .* from the cache", again.Output);
    }

    [NeedsVirtualScreenFact]
    public void Five_thousand_atlas_sprites_take_at_most_eight_draw_calls()
    {
        var data = Path.Combine(folder, "data");
        var stress = new Dictionary<string, string> { ["ZANQOR_STRESS_SPRITES"] = "5000" };
        var r = DesktopProgram.Run(new[] { "--data-dir", data, "--frames", "150", "--stats" }, folder, WindowTimeout, underXvfb: true, environment: stress);

        Assert.True(r.ExitCode == 0, Describe(r));
        // Only the last stats line is judged. LastOrDefault gives null when there is none, and the
        // assertion below turns that into a readable failure instead of a null reference.
        var last = Regex.Matches(r.Output, @"stats: .*draw calls (\d+), sprites (\d+)").LastOrDefault();
        Assert.True(last != null, "no stats line was printed\n" + Describe(r));
        int drawCalls = int.Parse(last.Groups[1].Value), sprites = int.Parse(last.Groups[2].Value);
        // The sprite count is checked before the draw calls, because a run that ignored the stress
        // setting could meet the limit of eight with a nearly empty scene.
        Assert.True(sprites >= 5000, $"only {sprites} sprites were drawn\n{Describe(r)}");
        Assert.True(drawCalls <= 8, $"{sprites} sprites took {drawCalls} draw calls");
    }

    [NeedsVirtualScreenFact]
    public void Broken_art_font_and_sound_device_are_reported_and_replaced()
    {
        // The assets are damaged in a copy of the program, which is then run through the dll
        // argument, so the program used by the other tests keeps its own.
        var dll = DesktopProgram.CopyProgram(Path.Combine(folder, "program"));
        var assets = Path.Combine(Path.GetDirectoryName(dll)!, "assets");
        // Two kinds of bad art are tried: markup that breaks off, and below it an empty file.
        File.WriteAllText(Path.Combine(assets, "sprites", "coin.svg"), "<svg garbage");
        File.WriteAllText(Path.Combine(assets, "sprites", "star.svg"), "");
        File.WriteAllText(Path.Combine(assets, "fonts", "DejaVuSans-Bold.ttf"), "not a font");
        // An audio driver that does not exist: no sound device can be opened.
        var noSound = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "no-such-driver" };

        var r = DesktopProgram.Run(new[] { "--data-dir", Path.Combine(folder, "data"), "--autoplay", "--frames", "120", "--screenshot", "shot.png" },
            folder, WindowTimeout, underXvfb: true, environment: noSound, dll: dll);

        Assert.True(r.ExitCode == 0, Describe(r));
        // The pattern needs some text between the brackets, so a report that gives no reason fails
        // too.
        Assert.Matches(@"Sprite 'coin\.svg' cannot be drawn \(.+\)", r.Error);
        Assert.Matches(@"Sprite 'star\.svg' cannot be drawn \(.+\)", r.Error);
        Assert.Matches(@"Font '.*DejaVuSans-Bold\.ttf' cannot be used \(.+\)", r.Error);
        // The missing sound device must be reported exactly once in the 120 frames, not once for
        // each sound.
        Assert.Single(Regex.Matches(r.Error, "No sound device"));
        Assert.True(File.Exists(Path.Combine(folder, "shot.png")), Describe(r));
    }

    [Fact]
    public void Headless_run_of_600_frames_ends_normally()
    {
        // No virtual screen is asked for here, so this test also runs on machines without one. The
        // fixed seed keeps the run repeatable.
        var r = DesktopProgram.Run(new[] { "--headless", "--autoplay", "--frames", "600", "--seed", "7", "--data-dir", Path.Combine(folder, "data") }, folder, HeadlessTimeout);
        Assert.True(r.ExitCode == 0, Describe(r));
        Assert.Contains("600 frames run", r.Output);
        Assert.True(SpritesDrawn(r.Output) > 0, Describe(r));
        Assert.Contains("1 scenes loaded", r.Output);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seed")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--fullscreen")]
    [InlineData("--headless", "--window", "540x960")]
    [InlineData("--level", "999999999")]
    [InlineData("--level", "100001")]
    [InlineData("--level", "-1")]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("stray-argument")]
    public void Bad_command_line_exits_2_with_the_usage(params string[] args)
    {
        // Exit code 2 stands for a refused command line, while a failure at run time, such as an
        // unusable data folder, gives 1. Some cases are a wrong combination, such as --headless
        // with --screenshot, and "--seed" alone lacks its value.
        var r = DesktopProgram.Run(args, folder, HeadlessTimeout);
        Assert.True(r.ExitCode == 2, Describe(r));
        Assert.Contains("Usage:", r.Error);
        Assert.Contains("--autoplay", r.Error);
        // The arguments must be refused before the game starts, so the closing line about frames
        // may not appear.
        Assert.DoesNotContain("frames run", r.Output);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = DesktopProgram.Run(new[] { "--help" }, folder, HeadlessTimeout);
        Assert.True(r.ExitCode == 0, Describe(r));
        Assert.Contains("--screenshot FILE", r.Output);
    }

    [Fact]
    public void Unusable_data_folder_fails_with_the_reason()
    {
        // A plain file stands where the parent folder would have to be, so "data" cannot be
        // created below it. Unlike missing permissions, this also stops an administrator account.
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var r = DesktopProgram.Run(new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(blocker, "data") }, folder, HeadlessTimeout);
        Assert.True(r.ExitCode == 1, Describe(r));
        Assert.Contains("data folder", r.Error);
    }

    private static ImageResult LoadPicture(string path)
    {
        using var stream = File.OpenRead(path);
        // Asking for RGBA gives four bytes per pixel whatever the PNG holds, and the index (y *
        // width + x) * 4 in the tests relies on that.
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    [NeedsVirtualScreenFact]
    public void A_tall_window_shows_the_play_field_at_full_width_and_more_height()
    {
        var data = Path.Combine(folder, "data");
        // The virtual screen is given the window's size, with 24-bit colour, so that the whole
        // window fits. A 9:16 picture 1080 wide is only 1920 high, so letterboxing it in 2340 rows
        // would leave 420 of them as bars.
        var r = DesktopProgram.Run(new[] { "--data-dir", data, "--autoplay", "--frames", "600", "--window", "1080x2340", "--screenshot", "tall.png" },
            folder, WindowTimeout, underXvfb: true, xvfbScreen: "1080x2340x24");
        Assert.True(r.ExitCode == 0, Describe(r));
        var image = LoadPicture(Path.Combine(folder, "tall.png"));
        Assert.Equal((1080, 2340), (image.Width, image.Height));
        // No bars: the edge columns and the top and bottom rows show the scene, not black.
        int Dark(int x, int y) { int i = (y * image.Width + x) * 4; return image.Data[i] + image.Data[i + 1] + image.Data[i + 2]; }
        // Despite its name, Dark returns brightness: the sum of the three colours, from 0 for
        // black to 765 for white. Above 12 counts as lit.
        int lit = 0, samples = 0;
        for (int y = 0; y < image.Height; y += 40)
            foreach (int x in new[] { 2, image.Width - 3 }) { samples++; if (Dark(x, y) > 12) lit++; }
        for (int x = 0; x < image.Width; x += 40)
            foreach (int y in new[] { 2, image.Height - 3 }) { samples++; if (Dark(x, y) > 12) lit++; }
        // There are 118 samples on the side edges and 54 along the top and bottom, 172 in all, and
        // at least 155 must be lit. Bars at the top and bottom would darken those 54 and leave at
        // most 118.
        Assert.True(lit > samples * 9 / 10, $"only {lit} of {samples} edge samples show the scene: the picture is letterboxed");
    }

    [NeedsVirtualScreenFact]
    public void A_run_started_and_steered_with_a_key_alone_moves_the_craft_left()
    {
        if (DesktopProgram.FindOnPath("xdotool") == null)
        {
            // Without the tool the test passes unchecked on a developer's machine but fails in CI,
            // so the check cannot drop out there unnoticed. The icon test follows the same rule.
            Assert.False(NeedsVirtualScreenFactAttribute.InCi, "CI=true but xdotool is not installed: the key test cannot send keys to the window");
            return;
        }
        var data = Path.Combine(folder, "data");
        var tape = Path.Combine(folder, "keys.replay");
        var script = Path.Combine(folder, "keys.sh");
        // In this raw string only double braces are filled in by C#; single dollar signs are left
        // to the shell. The game runs in the background without --autoplay, so nothing but the key
        // can start a run. The search waits for the window to exist, and the final wait makes the
        // shell end with the program's exit status.
        File.WriteAllText(script, $$"""
            dotnet "$ZANQOR_DLL" --data-dir "{{data}}" --frames 600 --mute --record "{{tape}}" --screenshot "{{Path.Combine(folder, "keys.png")}}" &
            pid=$!
            w=$(xdotool search --sync --name Zanqor | head -1)
            xdotool windowfocus --sync "$w" 2>/dev/null || true
            sleep 4
            xdotool keydown Left
            sleep 3
            xdotool keyup Left
            wait $pid
            """);
        var r = DesktopProgram.Run(Array.Empty<string>(), folder, WindowTimeout, underXvfb: true, script: script);
        Assert.True(r.ExitCode == 0, Describe(r));
        // The key went through the host's input path (it is on the recording) and started a run.
        Assert.Contains(File.ReadAllLines(tape), l => l.EndsWith(" S 0 -1 0", StringComparison.Ordinal));
        Assert.Contains("\"start_game\"", File.ReadAllText(Path.Combine(data, "analytics.jsonl")));
        // The craft (its bright cyan glass and bullets) is in the left part of the picture.
        var image = LoadPicture(Path.Combine(folder, "keys.png"));
        // The craft's place is the average x of the matching pixels in the lower half. The limit
        // on red shuts out white, which would pass the blue and green limits.
        long sum = 0, n = 0;
        for (int y = image.Height / 2; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 4;
                byte red = image.Data[i], green = image.Data[i + 1], blue = image.Data[i + 2];
                if (blue > 200 && green > 150 && red < 190) { sum += x; n++; }
            }
        // This check must come before the next one, which divides by n.
        Assert.True(n > 20, "no craft found in the picture");
        // In a picture 540 wide the average must be below 180. A craft left in the middle would be
        // near 270.
        Assert.True(sum / n < image.Width / 3, $"the craft's middle is at x {sum / n} of {image.Width}");
    }

    [NeedsVirtualScreenFact]
    public void The_window_has_the_games_title_and_icon()
    {
        if (DesktopProgram.FindOnPath("xdotool") == null || DesktopProgram.FindOnPath("xprop") == null)
        {
            Assert.False(NeedsVirtualScreenFactAttribute.InCi, "CI=true but xdotool or xprop is missing: the window's icon cannot be read");
            return;
        }
        var props = Path.Combine(folder, "props.txt");
        var script = Path.Combine(folder, "icon.sh");
        // The game has to stay open while xprop reads its properties, hence the 240 frames against
        // a sleep of two seconds. xprop prints the icon as a long dump, so head keeps just the
        // first 400 bytes, with the title asked for first.
        File.WriteAllText(script, $$"""
            dotnet "$ZANQOR_DLL" --data-dir "{{Path.Combine(folder, "data")}}" --frames 240 --mute &
            pid=$!
            w=$(xdotool search --sync --name Zanqor | head -1)
            sleep 2
            xprop -id "$w" WM_NAME _NET_WM_ICON | head -c 400 > "{{props}}"
            wait $pid
            """);
        var r = DesktopProgram.Run(Array.Empty<string>(), folder, WindowTimeout, underXvfb: true, script: script);
        Assert.True(r.ExitCode == 0, Describe(r));
        var text = File.ReadAllText(props);
        // The quotes make this match the whole title, not a longer one that contains the name.
        Assert.Contains("\"Zanqor\"", text);
        // The size heading has to fall within the 400 bytes kept, so an icon size listed far ahead
        // of this one would push it out and fail the test.
        Assert.Contains("Icon (128 x 128)", text);
    }
}
