using System.Numerics;
using StbImageSharp;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Items;

namespace Zanqor.Smoke.Tests;

public sealed class PowerUpWindowTests : IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromMinutes(5);
    private const int Seed = 7, Width = 540, Height = 960;
    private readonly string folder;

    public PowerUpWindowTests()
    {
        folder = Path.Combine(Path.GetTempPath(), "zanqor-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Plays the same autoplayed level-1 run headless (same seed, same screen) and returns a frame in
    /// the life of a power-up dropped in the first wave, with its icon steady and clear of the bars, and
    /// where the item and the camera are then.
    /// </summary>
    private (int frame, Vector2 item, Vector2 camera, float cameraSize) FindScriptedDrop(string data)
    {
        var host = new HeadlessHost(Seed, Width, Height);
        GameBootstrap.Install(host.Engine, new GameOptions { DataDirectory = data, Seed = Seed, Autoplay = true, Headless = true, Mute = true, Level = 1 });
        host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
        ItemController? item = null;
        int droppedAt = -1, seen = 0;
        for (int f = 1; f <= 60 * 90; f++)
        {
            host.Step();
            var gm = GamePlayManager.instance!;
            if (gm.waveManager!.waveIndex > 0) break;
            // Each item dropped in the first wave in turn: a frame half a second or more into its life,
            // before it starts to blink, with the icon clear of the bars at the top and bottom of the
            // picture (the icon drifts and bounces, so the frame is picked where it is).
            if (gm.itemManager != null && gm.itemManager.itemsDropped > seen)
            {
                seen = gm.itemManager.itemsDropped;
                item = GameObject.FindObjectsOfType<ItemController>().LastOrDefault(i => i.isInstalled && !i.IsBlinking);
                droppedAt = f;
            }
            if (item == null || f < droppedAt + 30) continue;
            if (!item.isInstalled || item.IsBlinking || item.state != ItemController.State.none) { item = null; continue; }
            var cam = Camera.Main!;
            var pos = new Vector2(item.Transform.Position.X, item.Transform.Position.Y);
            var camera = new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y);
            float size = cam.OrthographicSize;
            float fromTop = (camera.Y + size - pos.Y) / (2f * size);
            if (fromTop < 0.2f || fromTop > 0.8f) continue;
            host.Quit();
            return (f, pos, camera, size);
        }
        host.Quit();
        throw new Xunit.Sdk.XunitException("no power-up of the first wave of the level-1 run showed clear of the bars");
    }

    [NeedsVirtualScreenFact]
    public void At_level_one_a_falling_power_up_icon_shows_in_the_window_during_the_first_wave()
    {
        var (frame, item, camera, size) = FindScriptedDrop(Path.Combine(folder, "probe"));
        var data = Path.Combine(folder, "data");
        var r = DesktopProgram.Run(new[] { "--data-dir", data, "--autoplay", "--seed", Seed.ToString(), "--level", "1", "--mute",
            "--frames", frame.ToString(), "--screenshot", "drop.png" }, folder, WindowTimeout, underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        ImageResult image;
        using (var stream = File.OpenRead(Path.Combine(folder, "drop.png")))
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // Where the item is in the picture, and its icon's rim: the fire-rate icon is a green disc.
        float ppu = image.Height / (2f * size);
        float cx = image.Width / 2f + (item.X - camera.X) * ppu, cy = image.Height / 2f - (item.Y - camera.Y) * ppu;
        int green = 0, samples = 0;
        for (int a = 0; a < 24; a++)
        {
            double t = a * Math.PI / 12;
            foreach (float radius in new[] { 0.17f, 0.21f })
            {
                int x = (int)(cx + Math.Cos(t) * radius * ppu), y = (int)(cy + Math.Sin(t) * radius * ppu);
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                int i = (y * image.Width + x) * 4;
                int R = image.Data[i], G = image.Data[i + 1], B = image.Data[i + 2];
                samples++;
                if (G > 120 && G > R + 40 && G > B + 40) green++;
            }
        }
        Assert.True(samples > 30 && green > samples * 2 / 3, $"only {green} of {samples} samples around ({cx:0}, {cy:0}) show the green power-up icon (frame {frame})");
    }
}

public sealed class DenseEffectsWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanqor-smoke-" + Guid.NewGuid().ToString("N"));

    public DenseEffectsWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [NeedsVirtualScreenFact]
    public void A_level_100_run_with_its_blasts_numbers_and_lattice_draws_in_at_most_eight_calls()
    {
        // With this seed the autoplayed craft lives through the 720 frames: every stats line is of play
        // (the end screen's panel is not what is measured here).
        var r = DesktopProgram.Run(new[] { "--data-dir", Path.Combine(folder, "data"), "--autoplay", "--seed", "2", "--level", "100", "--mute", "--frames", "720", "--stats" },
            folder, TimeSpan.FromMinutes(5), underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var lines = System.Text.RegularExpressions.Regex.Matches(r.Output, @"stats: .*draw calls (\d+), sprites (\d+)");
        Assert.True(lines.Count > 0, "no stats line was printed\n" + r.Output);
        foreach (System.Text.RegularExpressions.Match m in lines)
            Assert.True(int.Parse(m.Groups[1].Value) <= 8, m.Value);
        Assert.Contains("\"start_game\"", File.ReadAllText(Path.Combine(folder, "data", "analytics.jsonl")));
        Assert.DoesNotContain("\"player_die\"", File.ReadAllText(Path.Combine(folder, "data", "analytics.jsonl")));
        // The lattice alone is some three hundred sprites: the scene was drawn with it.
        Assert.True(int.Parse(lines[^1].Groups[2].Value) > 250, lines[^1].Value);
    }
}
