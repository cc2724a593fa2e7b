using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit.Abstractions;
using Zanqor.Desktop.Rendering;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Player;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zanqor.Smoke.Tests;

public sealed class LaserWindowTests : IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromMinutes(5);
    private const int Seed = 7, Width = 540, Height = 960;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanqor-smoke-laser-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public LaserWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    private bool startedGame;

    public void Dispose()
    {
        // Whatever runs next in this process finds the game as a fresh program has it, not this test's record.
        if (startedGame) ResetGameStatics();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(-0.25f, 25)]
    [InlineData(-1.25f, 25)]   // a whole turn more is the same picture
    [InlineData(-0.5f, 50)]
    [InlineData(-0.98f, 98)]
    public void A_scrolled_beam_cell_is_cut_into_two_pieces_that_wrap_its_rows_upward(float offset, int cut)
    {
        var region = new Rectangle(300, 40, 18, 100);   // a cell somewhere inside the atlas
        var origin = new XVector2(9f, 50f);
        Assert.True(SceneRenderer.SplitForScroll(region, offset, origin, out var upper, out var lower, out float stretch));
        // The two pieces hold every row but the cell's first and last (which the filter would fade), once.
        Assert.Equal(region.Height - 2, upper.Source.Height + lower.Source.Height);
        foreach (var piece in new[] { upper.Source, lower.Source })
        {
            Assert.Equal((region.X, region.Width), (piece.X, piece.Width));
            Assert.True(piece.Top > region.Top && piece.Bottom < region.Bottom, $"{piece} reaches the edge of the cell {region}");
        }
        // Where each row shows, in rows of the whole picture from its top: moved up by the cut and
        // wrapped to the bottom; the two rows left out move it by two rows at most.
        for (int r = region.Top + 1; r < region.Bottom - 1; r++)
        {
            var (source, pieceOrigin) = r >= upper.Source.Top && r < upper.Source.Bottom ? upper : lower;
            float shownAt = ((r - source.Top) - pieceOrigin.Y) * stretch + origin.Y;
            int expected = ((r - region.Top - cut) % region.Height + region.Height) % region.Height;
            Assert.InRange(shownAt, expected - 2f, expected + 2f);
        }
        // The picture's height is kept: the pieces' rows, stretched, span the cell.
        Assert.Equal(region.Height, (upper.Source.Height + lower.Source.Height) * stretch, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(-0.005f)]   // under a row: the plain picture
    [InlineData(-0.995f)]
    [InlineData(float.NaN)]
    public void An_unscrolled_beam_is_one_plain_draw(float offset) =>
        Assert.False(SceneRenderer.SplitForScroll(new Rectangle(0, 0, 18, 100), offset, new XVector2(9f, 50f), out _, out _, out _));

    private static void ResetGameStatics()
    {
        // The game's single instances, as a fresh program has them: an earlier test of this process may have started the game.
        var game = typeof(GameBootstrap).Assembly;
        foreach (var (type, method) in new[]
        {
            ("Zanqor.Game.Services.GameServices", "Reset"), ("Zanqor.Game.Data.DataManager", "ResetForTests"),
            ("Zanqor.Game.Core.AutoLoadSingleTonObjects1", "ResetForTests"), ("Zanqor.Game.Core.ApplicationManager", "ResetForTests"),
            ("Zanqor.Game.Data.FirebaseInit", "ResetForTests"), ("Zanqor.Game.Core.RunData", "ClearBackActions"),
            ("Zanqor.Game.Services.IAPManager", "ResetForTests"),
        })
        {
            var m = game.GetType(type, throwOnError: true)!.GetMethod(method, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            Assert.True(m != null, $"{type}.{method} is gone");
            m!.Invoke(null, null);
        }
        GameInformation.SetInstance(null);
        GamePlayScene.Tables = null;
    }

    private HeadlessHost StartGame(string data)
    {
        startedGame = true;
        ResetGameStatics();
        var host = new HeadlessHost(Seed, Width, Height);
        GameBootstrap.Install(host.Engine, new GameOptions { DataDirectory = data, Seed = Seed, Autoplay = true, Headless = true, Mute = true, Level = 1 });
        host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
        return host;
    }

    /// <summary>A record with the big-laser mount selected, written by the game itself.</summary>
    private string SeedRecord()
    {
        var seed = Path.Combine(folder, "seed");
        var host = StartGame(seed);
        DataManager.Instance.mountData.selectedMountType = MountType.Mount02BigLaze;
        host.Quit();
        DataManager.WaitForBackgroundSaves();
        var record = Path.Combine(seed, DataManager.SaveFileName);
        Assert.True(File.Exists(record), "the seeding run saved no record");
        return record;
    }

    private string DataFolderWith(string record, string name)
    {
        var dir = Path.Combine(folder, name);
        Directory.CreateDirectory(dir);
        File.Copy(record, Path.Combine(dir, DataManager.SaveFileName));
        return dir;
    }

    private sealed record Beam(int Frame, Vector2 Centre, float Length, Vector2 Craft, Vector2 Camera, float CameraSize, float Scroll);

    /// <summary>Plays the same run headless and returns a frame with the beam fully shown, a few seconds into the run.</summary>
    private Beam FindBeam(string data)
    {
        var host = StartGame(data);
        try
        {
            int playFrames = 0;
            for (int f = 1; f <= 60 * 60; f++)
            {
                host.Step();
                var gm = GamePlayManager.instance!;
                if (gm.currentState != GamePlayManager.State.play) continue;
                var mount = Assert.IsType<Mount02BigLaserGunController>(gm.Mount);
                var laser = mount.laserController!;
                if (++playFrames < 180 || !laser.IsPlaying || laser.alphaLine < 0.99f || !mount.IsAlive) continue;
                var cam = Camera.Main!;
                var centre = laser.lineRenderer!.Transform.Position;
                return new Beam(f, new Vector2(centre.X, centre.Y), laser.lineRenderer.WorldSize.Y,
                    new Vector2(mount.Transform.Position.X, mount.Transform.Position.Y),
                    new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y), cam.OrthographicSize, laser.TextureOffsetX);
            }
        }
        finally { host.Quit(); }
        throw new Xunit.Sdk.XunitException("the big laser never fired in a minute of the level-1 run");
    }

    [NeedsVirtualScreenFact]
    public void With_the_laser_mount_selected_the_window_shows_the_beam_above_the_craft()
    {
        var record = SeedRecord();
        var beam = FindBeam(DataFolderWith(record, "probe"));
        Assert.NotEqual(0f, beam.Scroll);

        var r = DesktopProgram.Run(new[] { "--data-dir", DataFolderWith(record, "data"), "--autoplay", "--seed", Seed.ToString(), "--level", "1", "--mute",
            "--frames", beam.Frame.ToString(), "--screenshot", "laser.png", "--stats" }, folder, WindowTimeout, underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var shot = Path.Combine(folder, "laser.png");
        var kept = Path.Combine(AppContext.BaseDirectory, "screenshots", "laser-beam.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        output.WriteLine($"frame {beam.Frame}, beam at {beam.Centre}, scroll {beam.Scroll:0.###}; picture: {kept}");

        ImageResult image;
        using (var stream = File.OpenRead(shot))
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        float ppu = image.Height / (2f * beam.CameraSize);
        int ToX(float x) => (int)MathF.Round(image.Width / 2f + (x - beam.Camera.X) * ppu);
        int ToY(float y) => (int)MathF.Round(image.Height / 2f - (y - beam.Camera.Y) * ppu);
        // From just above the craft to the beam's top (or the top of the picture).
        int top = Math.Max(0, ToY(beam.Centre.Y + beam.Length / 2f)) + 4;
        int bottom = Math.Min(image.Height - 1, ToY(beam.Craft.Y + 0.6f));
        Assert.True(bottom - top > 200, $"too little of the beam is on screen ({top} to {bottom})");

        // The beam's core is pink-white; the field behind it is dark.
        bool Beamy(int x, int y)
        {
            if (x < 0 || x >= image.Width) return false;
            int i = (y * image.Width + x) * 4;
            return image.Data[i] > 220 && image.Data[i + 1] > 150 && image.Data[i + 2] > 200;
        }
        int Rows(int x)
        {
            int n = 0;
            for (int y = top; y <= bottom; y++) if (Beamy(x - 1, y) || Beamy(x, y) || Beamy(x + 1, y)) n++;
            return n;
        }
        int rows = bottom - top + 1;
        int inBeam = Rows(ToX(beam.Centre.X)), beside = Rows(ToX(beam.Centre.X + 1.5f));
        Assert.True(inBeam > rows * 3 / 4, $"only {inBeam} of {rows} rows of the beam's column are beam-coloured (picture: {kept})");
        Assert.True(beside < rows / 4, $"{beside} of {rows} rows beside the beam are beam-coloured too (picture: {kept})");

        // Drawing the beam in two pieces kept the frame within the host's batches.
        var lines = Regex.Matches(r.Output, @"stats: .*draw calls (\d+)");
        Assert.True(lines.Count > 0, "no stats line was printed\n" + r.Output);
        foreach (Match m in lines) Assert.True(int.Parse(m.Groups[1].Value) <= 8, m.Value);
    }
}
