/*
 * Starts the real program twice on a virtual screen with one data folder, then reads the saved
 * screenshot and checks the colour at two fixed points. The first start is needed because it uses
 * up the first home screen, which lacks the upgrade panel.
 */
using StbImageSharp;

namespace Zanqor.Smoke.Tests;

public sealed class HomeScreenShotTests : IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromMinutes(5);
    private readonly string folder;

    public HomeScreenShotTests()
    {
        folder = Path.Combine(Path.GetTempPath(), "zanqor-smoke-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [NeedsVirtualScreenFact]
    public void The_home_screen_picture_shows_the_upgrade_panel_with_its_buy_buttons()
    {
        var data = Path.Combine(folder, "data");
        // A first start leaves the first home screen (which offers only the run) behind.
        var first = DesktopProgram.Run(new[] { "--data-dir", data, "--mute", "--frames", "30" }, folder, WindowTimeout, underXvfb: true);
        Assert.Equal(0, first.ExitCode);
        // Selects the tab through the environment, as no input is sent to the window.
        var env = new Dictionary<string, string> { ["ZANQOR_HOME_TAB"] = "ship" };
        var r = DesktopProgram.Run(new[] { "--data-dir", data, "--mute", "--frames", "200", "--screenshot", "home.png" }, folder, WindowTimeout, underXvfb: true, environment: env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        ImageResult image;
        using (var stream = File.OpenRead(Path.Combine(folder, "home.png")))
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The two buy buttons sit at the right of the rows, low on the screen: green there.
        foreach (var (x, y) in new[] { (433, 628), (433, 747) })
        {
            // Four bytes a pixel, row by row: (433, 628) starts at (628 × 540 + 433) × 4 =
            // 1358212.
            int i = (y * image.Width + x) * 4;
            byte red = image.Data[i], green = image.Data[i + 1], blue = image.Data[i + 2];
            // Green only has to be the strongest channel, so small changes of shade pass.
            Assert.True(green > red && green > blue, $"no buy button at ({x}, {y}): {red},{green},{blue}");
        }
    }
}
