/*
 * Checks that starting a game with GamePreload's work done ahead leaves the same state as starting
 * it without. InstallAndRead runs one install in a data folder of its own and returns the sprite
 * files, the sound samples and the tables as text, so that two runs can be compared after their
 * hosts have quit. The sprite files and the tables are reached through static members, so they are
 * read before the host quits. The other tests cover the handing over of table fields and the
 * refusal of work done for another assets folder.
 */
using System.Reflection;
using Zanqor.Engine;
using Zanqor.Game.Audio.Synth;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Data;

namespace Zanqor.Game.Tests.Content;

public sealed class GamePreloadTests
{
    [Fact]
    public async Task Install_with_the_work_done_ahead_sets_up_the_same_game_as_without()
    {
        var assets = DataTestContext.AssetsFolder;
        // Sounds with samples: neither muted nor headless (the headless host never plays them).
        var options = new GameOptions { AssetsDirectory = assets };
        // Started before either install; the plain run passes null and so does its own reading.
        var preload = GamePreload.Start(options);

        var (plainSprites, plainClips, plainTables) = InstallAndRead(options with { }, null);
        var (aheadSprites, aheadClips, aheadTables) = InstallAndRead(options with { }, preload);

        // The same list object proves that the install took the preload's result; the equality
        // checks below would also pass if it had been ignored and the files read again.
        Assert.Same(await preload.SpriteFiles, aheadSprites);
        Assert.Equal(plainSprites.Select(f => (f.Name, f.PixelSize, f.Bytes.Length)), aheadSprites.Select(f => (f.Name, f.PixelSize, f.Bytes.Length)));
        Assert.Equal(plainClips.Keys.Order(), aheadClips.Keys.Order());
        foreach (var (name, samples) in plainClips) Assert.True(samples.AsSpan().SequenceEqual(aheadClips[name]), $"clip {name} differs");
        Assert.Equal(plainTables, aheadTables);
    }

    private static (IReadOnlyList<SvgSpriteFile>, Dictionary<string, float[]>, string) InstallAndRead(GameOptions options, GamePreload? preload)
    {
        // The context leaves its tables unloaded, so what is read back comes from the install.
        using var ctx = new DataTestContext(loadTables: false);
        var host = new HeadlessHost(7);
        try
        {
            GameBootstrap.Install(host.Engine, options with { DataDirectory = ctx.Folder }, preload);
            var clips = new Dictionary<string, float[]>();
            foreach (var patch in SoundLibrary.All()) clips[patch.Name] = host.Engine.Audio.Clips.Get(patch.Name)!.Samples!;
            foreach (var track in MusicComposer.Tracks) clips[track.Name] = host.Engine.Audio.Clips.Get(track.Name)!.Samples!;
            var gi = GameObject.FindObjectOfType<GameInformation>(includeInactive: true)!;
            return (GameBootstrap.SpriteFiles, clips, Describe(gi));
        }
        finally { host.Quit(); }
    }

    private static readonly FieldInfo[] TableFields = typeof(GameInformation).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);

    // Every table and number of the instance, as text.
    private static string Describe(GameInformation gi)
    {
        // Without IncludeFields the serializer would skip public fields inside the tables, and
        // differences there would go unseen.
        var json = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        return string.Join("\n", TableFields.Select(f => f.Name + " = " + System.Text.Json.JsonSerializer.Serialize(f.GetValue(gi), f.FieldType, json)));
    }

    [Fact]
    public void Tables_read_ahead_hand_over_every_field()
    {
        // The tables as read (lists and tables are objects of their own), the numbers made unlike any default.
        var read = GameTables.ReadAll(DataTestContext.AssetsFolder);
        int n = 0;
        foreach (var f in TableFields)
        {
            // Counting up gives each number its own value, so a swap between two fields shows: an
            // int in first place becomes 4201, a float in third place 45.25.
            n++;
            if (f.FieldType == typeof(int)) f.SetValue(read, 4200 + n);
            else if (f.FieldType == typeof(float)) f.SetValue(read, 42.25f + n);
            else Assert.NotNull(f.GetValue(read));
        }
        var taker = new GameInformation();
        taker.TakeTablesFrom(read);
        Assert.NotEmpty(TableFields);
        // Numbers match by value; a list matches by being the same object, so a copy of it would
        // fail here.
        foreach (var f in TableFields)
            Assert.True(Equals(f.GetValue(read), f.GetValue(taker)), $"{f.Name} was not handed over");
    }

    [Fact]
    public async Task Work_done_for_another_assets_folder_is_not_taken()
    {
        var elsewhere = Path.Combine(Path.GetTempPath(), "zanqor-preload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(elsewhere, GameBootstrap.SpriteFolder));
        try
        {
            var preload = GamePreload.Start(new GameOptions { AssetsDirectory = elsewhere, Headless = true });
            using var ctx = new DataTestContext(loadTables: false);
            var host = new HeadlessHost(7);
            try
            {
                GameBootstrap.Install(host.Engine, new GameOptions { AssetsDirectory = DataTestContext.AssetsFolder, Headless = true, DataDirectory = ctx.Folder }, preload);
                Assert.NotEmpty(GameBootstrap.SpriteFiles);
                Assert.NotSame(await preload.SpriteFiles, GameBootstrap.SpriteFiles);
            }
            finally { host.Quit(); }
        }
        finally { Directory.Delete(elsewhere, true); }
    }
}
