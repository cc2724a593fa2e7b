using System.Numerics;
using StbImageSharp;
using Xunit.Abstractions;
using Zanqor.Desktop.Replay;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Battle;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Smoke.Tests;

/// <summary>
/// Pictures of the screens that end or interrupt a run, taken by the real program in its window.
/// Each moment is found by playing the same autoplayed session headless in this process (same seed,
/// same screen, the game clock running by frames from a fixed start); the window then replays that
/// session from a tape that holds no input, and saves its last frame. The pictures are kept in the
/// test output's "screens" folder.
/// </summary>
public sealed class ScreensWindowTests : IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromMinutes(6);
    private const int Width = Screen.DefaultWidth, Height = Screen.DefaultHeight;
    private static readonly DateTime Start = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Local);
    // Ads that always fill and load in half a second: the run after the first has a video ready.
    private const string AdSettings = "{\"fillRate\":1,\"loadDelaySeconds\":0.5}";
    // A store that cannot start: the pilot's once-a-session visit to the shop stays out of the pictures.
    private const string StoreSettings = "{\"failStart\":true}";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanqor-smoke-screens-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public ScreensWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A box on the picture, in image pixels (origin at the top left).</summary>
    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public override string ToString() => $"({X0},{Y0})-({X1},{Y1})";
    }

    /// <summary>Where an element shows in the picture: its rect's corners, flipped onto the image.</summary>
    private static Box BoxOf(RectTransform rt)
    {
        var r = rt.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Canvas.ElementToScreenPoint(rt, new Vector2(r.XMin, r.YMin));
        corners[1] = Canvas.ElementToScreenPoint(rt, new Vector2(r.XMin, r.YMax));
        corners[2] = Canvas.ElementToScreenPoint(rt, new Vector2(r.XMax, r.YMax));
        corners[3] = Canvas.ElementToScreenPoint(rt, new Vector2(r.XMax, r.YMin));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X); x1 = MathF.Max(x1, c.X);
            y0 = MathF.Min(y0, c.Y); y1 = MathF.Max(y1, c.Y);
        }
        return new Box((int)MathF.Ceiling(x0), (int)MathF.Ceiling(Height - y1), (int)x1, (int)(Height - y0));
    }

    private static Box BoxOf(Component c) => BoxOf(RectTransform.Of(c.GameObject));

    /// <summary>
    /// Plays the autoplayed session headless frame by frame until <paramref name="look"/> answers, with
    /// the clock a replay of it will have.
    /// </summary>
    private static T Probe<T>(string data, int seed, int level, int maxFrames, Func<int, T?> look, bool autoplay = true) where T : class
    {
        // Start as a new program does: no record, services or managers left from an earlier game in this process.
        ForgetEarlierGames();
        GameClock.NowProvider = () => ReplayTape.ClockAt(Start, Time.FrameCount);
        var host = new HeadlessHost(seed, Width, Height);
        try
        {
            GameBootstrap.Install(host.Engine, new GameOptions { DataDirectory = data, Seed = seed, Autoplay = autoplay, Headless = true, Mute = true, Level = level });
            host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
            for (int f = 1; f <= maxFrames; f++)
            {
                host.Step();
                var found = look(f);
                if (found != null) return found;
            }
            throw new Xunit.Sdk.XunitException($"the moment to picture did not come in {maxFrames} frames");
        }
        finally
        {
            host.Quit();
            GameClock.UseSystemClock();
            DataManager.WaitForBackgroundSaves();
            ForgetEarlierGames();
        }
    }

    private static void ForgetEarlierGames()
    {
        Zanqor.Game.Services.GameServices.Reset();
        DataManager.ResetForTests();
        AutoLoadSingleTonObjects1.ResetForTests();
        ApplicationManager.ResetForTests();
        FirebaseInit.ResetForTests();
        GameInformation.SetInstance(null);
        RunData.ClearBackActions();
        Zanqor.Game.Services.IAPManager.ResetForTests();
        GamePlayScene.Tables = null;
    }

    private string DataFolder(string name)
    {
        var data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "ads.json"), AdSettings);
        File.WriteAllText(Path.Combine(data, "store.json"), StoreSettings);
        return data;
    }

    /// <summary>Replays <paramref name="frames"/> frames of the autoplayed session in the window and returns its last frame.</summary>
    private ImageResult Picture(string name, int seed, int level, int frames)
    {
        var tape = Path.Combine(folder, name + ".replay");
        using (var w = new StreamWriter(tape))
        {
            new ReplayTape { Seed = seed, Autoplay = true, Level = level, Start = Start, ScreenWidth = Width, ScreenHeight = Height }.WriteHeader(w);
            ReplayTape.WriteEnd(w, frames);
        }
        var png = Path.Combine(folder, name + ".png");
        var r = DesktopProgram.Run(new[] { "--replay", tape, "--data-dir", DataFolder(name + "-window"), "--mute", "--screenshot", png },
            folder, WindowTimeout, underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var kept = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(kept);
        File.Copy(png, Path.Combine(kept, name + ".png"), overwrite: true);
        output.WriteLine($"{name}: frame {frames}, saved as {Path.Combine(kept, name + ".png")}");
        using var stream = File.OpenRead(png);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The share of the box's pixels that pass the test.</summary>
    private static double Share(ImageResult image, Box box, Func<int, int, int, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = Math.Max(0, box.Y0); y < Math.Min(image.Height, box.Y1); y++)
            for (int x = Math.Max(0, box.X0); x < Math.Min(image.Width, box.X1); x++)
            {
                int i = (y * image.Width + x) * 4;
                all++;
                if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2])) hit++;
            }
        Assert.True(all > 0, $"the box {box} is off the picture");
        return hit / (double)all;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            if (Path.GetFileName(file) != "zanqor.lock") File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    private static bool Light(int r, int g, int b) => r > 200 && g > 200 && b > 200;
    private static bool Green(int r, int g, int b) => g > 110 && g > r + 30 && g > b + 30;
    // The panels' deep violet.
    private static bool Violet(int r, int g, int b) => b > 50 && b > g + 25 && r > g;
    // The yellow colour class of the monsters' bodies.
    private static bool Yellow(int r, int g, int b) => r > 190 && g > 140 && b < g - 40;
    // The crown's gold.
    private static bool Gold(int r, int g, int b) => r > 200 && g > 120 && b < 110;

    private sealed record ReviveMoment(int Frame, Box Panel, Box Button, Box Seconds, string SecondsText);

    [NeedsVirtualScreenFact]
    public void The_revive_offer_shows_its_countdown_and_video_button_over_the_stopped_run()
    {
        // Level 30 is too hard for the pilot: the first run is lost (the ads start when it ends), and the
        // fatal hit of the second run comes with a video ready, so the offer opens.
        const int seed = 7, level = 30;
        var moment = Probe(DataFolder("revive-probe"), seed, level, 60 * 240, f =>
        {
            var offer = PanelAskForReviveController.Current;
            // The frame its opening ends, before the pilot answers it with a video.
            if (offer == null || !offer.offerOpen || !offer.canCountTime || offer.waitingForVideo) return null;
            Assert.True(RunData.NumberOfGamePlayed >= 1);
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(offer.buttonRevive!.Interactable);
            var box = offer.content!.GameObject.GetComponent<RectTransform>()!;
            return new ReviveMoment(f, BoxOf(box), BoxOf(offer.buttonRevive), BoxOf(offer.textTimeLeft!), offer.textTimeLeft!.Value);
        });
        Assert.Equal("5", moment.SecondsText);

        var image = Picture("revive-offer", seed, level, moment.Frame);
        // The panel's violet fills its box around the title, the ring and the button.
        var edge = moment.Panel with { Y1 = moment.Panel.Y0 + 20 };
        Assert.True(Share(image, edge with { X0 = edge.X0 + 20, X1 = edge.X1 - 20 }, Violet) > 0.8, $"no offer panel at {moment.Panel}");
        // The video button is green; the seconds left are drawn in light strokes in the ring.
        var button = moment.Button with { X0 = moment.Button.X0 + 10, X1 = moment.Button.X1 - 10, Y0 = moment.Button.Y0 + 6, Y1 = moment.Button.Y1 - 6 };
        Assert.True(Share(image, button, Green) > 0.4, $"no green revive button at {moment.Button}");
        double digit = Share(image, moment.Seconds, Light);
        Assert.InRange(digit, 0.03, 0.6);
        // Around the panel, the play field shows dimmed (nothing light-violet of the panel there).
        var left = new Box(0, moment.Panel.Y0, Math.Max(1, moment.Panel.X0 - 4), moment.Panel.Y1);
        Assert.True(Share(image, left, Violet) < 0.5, $"the panel spills to the left of {moment.Panel}");
    }

    private sealed record StripMoment(int Frame, string Middle, Box MiddleNumber, Box MiddleCrown, Box LeftCrown);

    [NeedsVirtualScreenFact]
    public void After_a_win_at_map_level_five_the_end_screen_strip_shows_five_then_scrolls_to_six()
    {
        // The pilot wins level 5 with this seed.
        const int seed = 1, level = 5;
        int shownAt = -1;
        StripMoment? before = null;
        var after = Probe(DataFolder("strip-probe"), seed, level, 60 * 240, f =>
        {
            var panel = GamePlayManager.instance?.panelGameOver;
            if (panel == null || !panel.shown) return null;
            if (shownAt < 0)
            {
                shownAt = f;
                Assert.True(panel.isWin);
                Assert.Equal(6, DataManager.Instance.mapLevel);
            }
            // One second after the screen shows the strip has grown in; the scroll starts half a second
            // later and takes a quarter; the result block comes a second after it.
            if (f != shownAt + 60 && f != shownAt + 120) return null;
            Assert.False(panel.contentShown);
            var orbs = panel.levelScrollerController!.orbs;
            // The strip moves its orbs; the middle of the strip is where the one nearest x = 0 stands.
            var middle = orbs.Where(o => o.GameObject.ActiveSelf).OrderBy(o => MathF.Abs(o.rectTransform!.AnchoredX)).First();
            var left = orbs.Where(o => o.GameObject.ActiveSelf && o.rectTransform!.AnchoredX < -80f).OrderBy(o => -o.rectTransform!.AnchoredX).FirstOrDefault();
            var m = new StripMoment(f, middle.textStage!.Value, BoxOf(middle.textStage), BoxOf(middle.crownImage!),
                left != null ? BoxOf(left.crownImage!) : default);
            if (f == shownAt + 60) { before = m; return null; }
            return m;
        });
        Assert.NotNull(before);
        Assert.Equal(("5", "6"), (before!.Middle, after.Middle));

        var first = Picture("end-strip-5", seed, level, before.Frame);
        var second = Picture("end-strip-6", seed, level, after.Frame);
        // Before the scroll: 5 in the middle, light digits, under its boss crown.
        Assert.InRange(Share(first, before.MiddleNumber, Light), 0.03, 0.6);
        Assert.True(Share(first, before.MiddleCrown, Gold) > 0.2, $"no crown over level 5 at {before.MiddleCrown}");
        // After it: 6 in the middle (no crown: not a boss level), and the crowned 5 on its left.
        Assert.InRange(Share(second, after.MiddleNumber, Light), 0.03, 0.6);
        Assert.True(Share(second, after.MiddleCrown, Gold) < 0.05, $"a crown over level 6 at {after.MiddleCrown}");
        Assert.True(Share(second, after.LeftCrown, Gold) > 0.2, $"no crown over level 5 on the left at {after.LeftCrown}");
        // The middle number is drawn differently once it reads 6 (the two digits share most of their strokes).
        int differ = 0, all = 0;
        var box = before.MiddleNumber;
        for (int y = box.Y0; y < box.Y1; y++)
            for (int x = box.X0; x < box.X1; x++)
            {
                int i = (y * Width + x) * 4;
                all++;
                if (Light(first.Data[i], first.Data[i + 1], first.Data[i + 2]) != Light(second.Data[i], second.Data[i + 1], second.Data[i + 2])) differ++;
            }
        Assert.True(differ > all / 100, $"the middle orb's digit did not change ({differ} of {all} pixels)");
    }

    private sealed record BookMoment(Box[] Unlocked, Box[] Locked);

    [NeedsVirtualScreenFact]
    public void The_encyclopedia_shows_the_kinds_met_as_monsters_in_their_cells_and_locks_the_others()
    {
        // One lost autoplayed run at level 30 pays its kills into the record (of some kinds, not all).
        var played = Path.Combine(folder, "book-played");
        var run = DesktopProgram.Run(new[] { "--headless", "--autoplay", "--seed", "7", "--level", "30", "--mute", "--frames", "1500", "--data-dir", played },
            folder, WindowTimeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        var probeData = Path.Combine(folder, "book-probe");
        CopyFolder(played, probeData);
        var moment = Probe(probeData, 7, 0, 60 * 30, f =>
        {
            var gm = GamePlayManager.instance;
            var book = PanelVireriduroController.Current;
            if (gm == null || !gm.zoomInFinished || book == null) return null;
            if (!book.GameObject.ActiveSelf) { book.Show(); return null; }
            if (!book.IsOpen || book.canvasGroup!.Alpha < 1f) return null;
            var cells = book.vireriduroCellControllers;
            Assert.All(cells.Where(c => c.isUnlocked), c => Assert.NotNull(c.model));
            return new BookMoment(cells.Where(c => c.isUnlocked).Select(c => BoxOf(c.holder!)).ToArray(),
                cells.Where(c => !c.isUnlocked).Select(c => BoxOf(c)).ToArray());
        }, autoplay: false);
        Assert.NotEmpty(moment.Unlocked);
        Assert.NotEmpty(moment.Locked);

        var windowData = Path.Combine(folder, "book-window");
        CopyFolder(played, windowData);
        var png = Path.Combine(folder, "encyclopedia.png");
        var env = new Dictionary<string, string> { ["ZANQOR_HOME_PANEL"] = "vireriduro" };
        var r = DesktopProgram.Run(new[] { "--data-dir", windowData, "--mute", "--frames", "240", "--screenshot", png }, folder, WindowTimeout,
            underXvfb: true, environment: env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var kept = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(kept);
        File.Copy(png, Path.Combine(kept, "encyclopedia.png"), overwrite: true);
        ImageResult image;
        using (var stream = File.OpenRead(png))
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // A kind met: its monster's yellow body and glow stand in the cell's holder.
        foreach (var box in moment.Unlocked)
            Assert.True(Share(image, box, Yellow) > 0.05, $"no monster in the cell at {box}: {Share(image, box, Yellow):0.00} yellow");
        // A kind not met, or still to come: the lock only, nothing of a monster anywhere in the cell.
        foreach (var box in moment.Locked)
            Assert.True(Share(image, box, Yellow) < 0.01, $"a monster shows in the locked cell at {box}");
    }
}
