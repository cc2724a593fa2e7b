/*
 * Checks the game's audio manager on a headless engine, where nothing is heard: sound effects are
 * read back as queued requests and music from the state of musicSource. AudioManagerTests works
 * through an AudioFixture, which resets the static audio and record state, starts a manager and
 * drains the request queue. AudioStartUpTests builds its own host instead and lets the
 * application's start-up bring the audio up. Both classes clear the static instances in Dispose,
 * since a manager or record left behind would leak into the next test.
 */
using Zanqor.Engine;
using Zanqor.Game.Audio;
using Zanqor.Game.Audio.Synth;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Data;

namespace Zanqor.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, theory rows
    /// included, starts with a fresh engine, record and manager.
    /// </summary>
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.4f, 0.8f, 0.25f)]
    [InlineData(0.3f, 1f, 0.6f, 0f)]
    public void VolumesAreThePlayersTimesTheirScales(float musicVolume, float musicScale, float soundVolume, float soundScale)
    {
        // The settings panel writes the record and refreshes.
        f.Record.musicVolume = musicVolume;
        f.Record.soundVolume = soundVolume;
        f.Manager.musicVolumeScale = musicScale;
        f.Manager.soundVolumeScale = soundScale;
        f.Manager.RefreshVolume();

        // For the second row both products are 0.2: 0.5 × 0.4 for music and 0.8 × 0.25 for sound.
        // The hit played at 0.5 then comes out at 0.1.
        Assert.Equal(musicVolume * musicScale, f.Manager.musicSource.Volume, 5);
        Assert.Equal(soundVolume * soundScale, f.Audio.GetCategoryVolume(AudioManager.SoundCategory), 5);
        AudioManager.PlaySound(f.GamePlay.hit, 0.5f);
        var played = f.Drain();
        // At zero volume no request is queued at all, rather than a silent one.
        if (soundScale == 0f) Assert.Empty(played);
        else Assert.Equal(0.5f * soundVolume * soundScale, Assert.Single(played).FinalVolume, 5);

        // Resetting drops the scale and keeps the player's own setting, so the category is back at
        // the recorded volume.
        f.Manager.ResetSoundVolume();
        Assert.Equal(soundVolume, f.Audio.GetCategoryVolume(AudioManager.SoundCategory), 5);
    }

    [Fact]
    public void VolumePropertiesStoreInTheRecordAndSwitchOffAtZero()
    {
        // One assignment has three effects: the record is written, the switch follows whether the
        // value is above zero, and playback obeys at once.
        f.Manager.soundVolume = 0f;
        Assert.False(f.Manager.isEnableSound);
        Assert.Equal(0f, f.Record.soundVolume);
        AudioManager.PlaySound(f.GamePlay.collectItem);
        Assert.Empty(f.Drain());

        f.Manager.soundVolume = 0.4f;
        Assert.True(f.Manager.isEnableSound);
        AudioManager.PlaySound(f.GamePlay.collectItem);
        Assert.Equal(0.4f, Assert.Single(f.Drain()).FinalVolume, 5);

        AudioManager.PlayMusic(f.GamePlay.listBGMGamePlay[0]);
        Assert.True(f.Manager.musicSource.IsPlaying);
        f.Manager.musicVolume = 0f;
        Assert.False(f.Manager.isEnableMusic);
        // Zero volume pauses the track instead of stopping it, which is what lets it go on later.
        Assert.True(f.Manager.musicSource.IsPaused);
        f.Host.Run(30);
        float at = f.Manager.musicSource.Time;
        f.Manager.musicVolume = 0.7f;
        Assert.Equal(0.7f, f.Record.musicVolume);
        Assert.True(f.Manager.musicSource.IsPlaying);
        // No frame runs between reading the position and this check, so exact equality holds.
        Assert.Equal(at, f.Manager.musicSource.Time); // goes on from where it paused
        Assert.Equal(0.7f, f.Manager.musicSource.Volume, 5);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void VolumesOutOfRangeAreKeptInRangeBeforeTheyReachTheRecord(float given, float stored)
    {
        f.Manager.musicVolume = given;
        f.Manager.soundVolume = given;
        f.Manager.musicVolumeScale = given;
        Assert.Equal(stored, f.Record.musicVolume);
        Assert.Equal(stored, f.Record.soundVolume);
        Assert.Equal(stored, f.Manager.musicVolumeScale);
    }

    [Fact]
    public void SwitchesAndTheHoldOnNewSoundsStopEffects()
    {
        // Sounds asked for during the hold are dropped, not saved up: the later drain finds just
        // the two plays made after both switches are back.
        f.Manager.isStopPlayingNewSound = true;
        AudioManager.PlaySound(f.GamePlay.hit);
        Assert.Empty(f.Drain());
        f.Manager.isStopPlayingNewSound = false;

        f.Manager.isEnableSound = false;
        AudioManager.PlaySound(f.GamePlay.hit);
        // Playing by name has to obey the switch just as playing by clip does.
        AudioManager.PlaySound(SoundLibrary.Coin);
        Assert.Empty(f.Drain());
        f.Manager.isEnableSound = true;

        AudioManager.PlaySound(f.GamePlay.hit);
        AudioManager.PlaySound(SoundLibrary.Coin, 0.5f);
        Assert.Equal(new[] { SoundLibrary.Hit, SoundLibrary.Coin }, f.Names(f.Drain()));

        // Music switched off: a new track is only made current, and starts when music comes back.
        f.Manager.isEnableMusic = false;
        var track = f.GamePlay.listBGMGamePlay[1];
        AudioManager.PlayMusic(track, 0.6f);
        Assert.Same(track, f.Manager.musicSource.Clip);
        Assert.False(f.Manager.musicSource.IsPlaying);
        f.Manager.isEnableMusic = true;
        Assert.True(f.Manager.musicSource.IsPlaying);
        Assert.True(f.Manager.musicSource.Loop);
    }

    [Fact]
    public void MusicPlaysOnceStopsRestartsAndKeepsItsClipUnlessRemoved()
    {
        var a = f.GamePlay.listBGMGamePlay[0];
        var b = f.GamePlay.listBGMGamePlay[2];
        var source = f.Manager.musicSource;

        // A null clip with nothing current is accepted and leaves the source empty.
        AudioManager.PlayMusic(null);
        Assert.Null(source.Clip);

        AudioManager.PlayMusic(a, 0.5f);
        Assert.Equal(0.5f, f.Manager.musicVolumeScale);
        f.Host.Run(60);
        float at = source.Time;
        // Time alone could miss a restart that landed on the same position, so Version is compared
        // as well.
        int version = source.Version;
        AudioManager.PlayMusic(a, 1f); // already playing: not restarted, volume untouched
        Assert.Equal(at, source.Time);
        Assert.Equal(version, source.Version);
        Assert.Equal(0.5f, f.Manager.musicVolumeScale);

        AudioManager.PlayMusic(b, 1f);
        Assert.Same(b, source.Clip);
        Assert.Equal(0f, source.Time);

        AudioManager.PauseMusic();
        Assert.True(source.IsPaused);
        AudioManager.ResumeMusic();
        Assert.True(source.IsPlaying);
        f.Host.Run(30);
        AudioManager.RestartMusic();
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);

        // A stop that keeps the clip can be undone by ResumeMusic. Once the clip is removed, as
        // below, ResumeMusic has nothing to start and does nothing.
        AudioManager.StopMusic(hasUnloadAsset: true, isRemoveClip: false);
        Assert.False(source.IsPlaying);
        Assert.Same(b, source.Clip);
        AudioManager.ResumeMusic();
        Assert.True(source.IsPlaying);

        AudioManager.StopMusic(false, true);
        Assert.Null(source.Clip);
        AudioManager.ResumeMusic();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void MusicGivenAClipOfTheSameNamePlaysTheRegisteredOne()
    {
        // This is a different object that merely shares the registered clip's name; PlayMusic
        // resolves it by name and plays the registered one.
        var stand = new AudioClip(MusicComposer.Home, 0f);
        AudioManager.PlayMusic(stand);
        Assert.Same(f.Audio.Clips.Get(MusicComposer.Home), f.Manager.musicSource.Clip);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AFadeRunsOnRealTimeAndEndsOnItsTarget(float timeScale)
    {
        // An ad: music silent, then back to full over 0.3 s.
        f.Record.musicVolume = 0.8f;
        f.Manager.musicVolumeScale = 0f;
        Assert.Equal(0f, f.Manager.musicSource.Volume);
        Time.TimeScale = timeScale;

        var fade = AudioManager.FadeMusic(0.3f, 1f);
        Assert.NotNull(fade);
        f.RunRealSeconds(0.15f);
        // Half of 0.3 s should bring the scale near 0.5; the margin allows for the fade moving in
        // whole frames.
        Assert.InRange(f.Manager.musicVolumeScale, 0.4f, 0.6f);
        Assert.Equal(f.Manager.musicVolumeScale * 0.8f, f.Manager.musicSource.Volume, 5);
        Assert.True(fade!.IsRunning);

        // The total is now 0.35 s, past the end, and the scale must be exactly 1 with no rounding
        // left over.
        f.RunRealSeconds(0.2f);
        Assert.False(fade.IsRunning);
        Assert.Equal(1f, f.Manager.musicVolumeScale);
        Assert.Equal(0.8f, f.Manager.musicSource.Volume, 5);

        // The sound scale fades the same way, and so does the sound category.
        var down = AudioManager.FadeSound(0.5f, 0.25f, 1f);
        f.RunRealSeconds(0.6f);
        Assert.False(down!.IsRunning);
        Assert.Equal(0.25f, f.Manager.soundVolumeScale);
        // The fresh record's sound volume is 1, so the category volume equals the scale.
        Assert.Equal(0.25f, f.Audio.GetCategoryVolume(AudioManager.SoundCategory), 5);
    }

    [Fact]
    public void AFadeOfNoLengthJumpsToItsTargetAndAFadeDoesNotStopAnother()
    {
        // The target is applied inside the call, with no frame run, and the caller still gets a
        // handle, already finished.
        var jump = AudioManager.FadeMusic(0f, 0.3f);
        Assert.False(jump!.IsRunning);
        Assert.Equal(0.3f, f.Manager.musicVolumeScale);

        var first = AudioManager.FadeSound(1f, 0f, 1f);
        f.Host.Run(6);
        // Both fades write the same scale while they overlap. The short one ends first, at 0.5,
        // and the long one goes on writing until it reaches 0, so the last to finish decides the
        // value.
        var second = AudioManager.FadeSound(0.2f, 0.5f);
        f.Host.Run(3);
        Assert.True(first!.IsRunning);
        Assert.True(second!.IsRunning);
        f.RunRealSeconds(1.1f);
        Assert.False(first.IsRunning);
        Assert.Equal(0f, f.Manager.soundVolumeScale); // the longer fade ends last
    }

    [Fact]
    public void AMissingClipIsLoggedOnceAndNeverThrows()
    {
        for (int i = 0; i < 3; i++)
        {
            AudioManager.PlaySound((AudioClip?)null);
            AudioManager.PlaySound("no_such_clip");
            // A new clip object is made on each pass, yet it is reported once, so repeats are not
            // recognised by the object.
            AudioManager.PlaySound(new AudioClip("not_registered", 0.1f));
        }
        // A null clip has no name to tell it by, so the calling place counts. Keep this call
        // outside the loop: the four expected entries are two null calls and two names.
        AudioManager.PlaySound((AudioClip?)null); // another place in the code: reported too
        var logged = f.Logged(AudioManager.MissingClipMessage);
        Assert.Equal(4, logged.Length);
        Assert.All(logged, e => Assert.Equal(LogLevel.Error, e.Level));
        Assert.Single(logged, e => e.Message.Contains("'no_such_clip'"));
        Assert.Single(logged, e => e.Message.Contains("'not_registered'"));
        Assert.Empty(f.Drain());

        // Music with no clip, and fades and plays with the manager gone, do nothing.
        AudioManager.PlayMusic(null);
        GameObject.DestroyImmediate(f.Manager.GameObject);
        Assert.Null(AudioManager.instance);
        Assert.Null(AudioManager.FadeMusic(1f, 0f));
        AudioManager.StopMusic(true, true);
        // Effects go to the engine's audio even when no manager exists, unlike music and fades,
        // which need its source and scales.
        AudioManager.PlaySound(f.GamePlay.hit); // still heard without a manager
        Assert.Single(f.Drain());
    }

    [Fact]
    public void PlayingSoundsAllocatesNothingOnceWarm()
    {
        // All bursts run within one frame, so the limit is raised above their number; otherwise
        // plays could be turned away and the normal path would go unmeasured.
        f.Audio.MaxPlaysPerClip = 10000;
        var hit = f.GamePlay.hit;
        void Burst()
        {
            AudioManager.PlaySound(hit, 0.5f);
            AudioManager.PlaySound(SoundLibrary.Coin);
            // Missing clips are part of the burst because a repeated miss must not build its log
            // message again.
            AudioManager.PlaySound((AudioClip?)null);
            AudioManager.PlaySound("no_such_clip");
            while (f.Audio.TryDequeue(out _)) { }
        }
        // The first rounds pay the one-time costs, such as logging the missing clips and growing
        // collections, before counting starts.
        for (int i = 0; i < 3; i++) Burst();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void OneManagerSurvivesSceneLoadsAndASecondCopyDestroysItself()
    {
        var first = f.Manager;
        // The existing manager keeps its place and the newcomer is gone after a frame, so code
        // holding the first one stays valid.
        var second = new GameObject("Another").AddComponent<AudioManager>();
        f.Host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(first, AudioManager.instance);

        AudioManager.PlayMusic(f.GamePlay.bgmHome);
        f.Host.Engine.Scenes.ReloadScene();
        // The reload is given frames to take effect before the manager is checked.
        f.Host.Run(2);
        Assert.True(first.IsAlive);
        Assert.Same(first, AudioManager.instance);
        Assert.True(first.musicSource.IsPlaying); // the music goes on between runs
    }

    [Fact]
    public void AManagerPlacedInTheSceneIsFoundAndKept()
    {
        // The fixture's manager has to go first, or the placed one would be the second copy and
        // destroy itself.
        GameObject.DestroyImmediate(f.Manager.GameObject);
        AudioManager? placed = null;
        f.Host.LoadScene("with manager", () =>
        {
            // The object is inactive, so instance must also find a manager that is not active in
            // the scene.
            var go = new GameObject("Sound", active: false);
            placed = go.AddComponent<AudioManager>();
        });
        Assert.Same(placed, AudioManager.instance);
        // Once found, the manager outlives the scene it was placed in.
        f.Host.Engine.Scenes.LoadScene("audio");
        f.Host.Run(2);
        Assert.True(placed!.IsAlive);
    }
}

/// <summary>The audio as the start-up brings it up: from the player record, and silent with --mute.</summary>
public sealed class AudioStartUpTests : IDisposable
{
    private readonly DataTestContext ctx = new(loadTables: false);

    public void Dispose()
    {
        AudioManager.ResetForTests();
        DataAudioList.ResetForTests();
        ctx.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartUpMakesTheManagerWithTheStoredVolumesAndMuteSilencesEverything(bool mute)
    {
        // The static instances are cleared so that the manager seen below comes from the start-up
        // and not from an earlier test.
        AudioManager.ResetForTests();
        DataAudioList.ResetForTests();
        GameInformation.SetInstance(null);
        // The record as the start-up finds it already loaded (the file path has its own tests).
        DataManager.Instance = new DataManager { musicVolume = 0.5f, soundVolume = 0.25f };
        var host = new HeadlessHost();
        Zanqor.Game.Content.GameBootstrap.RegisterSounds(host.Engine, withSamples: false);
        ApplicationBootstrap.Install(host.Engine, new GameOptions { DataDirectory = ctx.Folder, AssetsDirectory = DataTestContext.AssetsFolder, Mute = mute });
        host.LoadScene("play", () => new GameObject("field"));

        var manager = AudioManager.instance;
        Assert.NotNull(manager);
        // Both switches and the sound category are the same with and without mute: muting leaves
        // the player's settings alone.
        Assert.True(manager!.isEnableMusic);
        Assert.True(manager.isEnableSound);
        Assert.Equal(0.25f, host.Engine.Audio.GetCategoryVolume(AudioManager.SoundCategory), 5);

        var list = DataAudioList.Instance.listAudioInGamePlay;
        AudioManager.PlayGamePlayMusic();
        // The track is one from the list, not a fixed one, so membership is checked.
        Assert.Contains(manager.musicSource.Clip, list.listBGMGamePlay);
        AudioManager.PlaySound(list.collectItem, 1f);
        host.Step();
        Assert.True(manager.musicSource.IsPlaying);
        Assert.Equal(0.5f, manager.musicSource.Volume, 5);
        // Mute shows up only in the output: no effect request is left waiting, and the music's
        // effective volume is 0 although the source is playing at 0.5. Unmuted, the effective
        // volume also includes the music mix level.
        Assert.Equal(mute ? 0 : 1, host.Engine.Audio.PendingRequestCount);
        Assert.Equal(mute ? 0f : 0.5f * AudioManager.MusicMixLevel, manager.musicSource.EffectiveVolume, 5);
    }
}
