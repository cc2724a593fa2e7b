/*
 * Starts the real desktop program on a virtual screen, has it save its first picture, and checks
 * the printed statistics and then a few pixels of that picture to show that the home screen was
 * drawn.
 */
using StbImageSharp;

namespace Zanqor.Smoke.Tests;

public sealed class StartupWindowTests : IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromMinutes(5);
    private readonly string folder;

    public StartupWindowTests()
    {
        folder = Path.Combine(Path.GetTempPath(), "zanqor-smoke-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [NeedsVirtualScreenFact]
    public void The_first_picture_the_window_draws_is_the_home_screen_with_its_counters()
    {
        // A path not yet created inside this test's own folder, so no earlier run's data can
        // change the first screen.
        var data = Path.Combine(folder, "data");
        // Three frames are the scene's set-up; the window draws one picture, after the last of them.
        var r = DesktopProgram.Run(new[] { "--data-dir", data, "--mute", "--stats", "--frames", "3", "--screenshot", "first.png" }, folder, WindowTimeout, underXvfb: true);
        // Checked first, with the program's output in the message, because a failed start would
        // make the later checks fail less clearly.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Contains("stats summary: 1 frames,", r.Output);
        Assert.Contains("stats: first frame ", r.Output);
        Assert.Contains("stats: start-up ", r.Output);

        ImageResult image;
        using (var stream = File.OpenRead(Path.Combine(folder, "first.png")))
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        // The pixel positions below hold only at this size.
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The gold coin of the gold counter and the energy counter's bolt, top left and top right: yellow.
        foreach (var (x, y) in new[] { (30, 43), (390, 43) })
        {
            // Four bytes a pixel, row by row: (30, 43) gives (43 * 540 + 30) * 4 = 93000.
            int i = (y * image.Width + x) * 4;
            byte red = image.Data[i], green = image.Data[i + 1], blue = image.Data[i + 2];
            Assert.True(red > 200 && green > 150 && blue < 130, $"no counter icon at ({x}, {y}): {red},{green},{blue}");
        }
    }
}
