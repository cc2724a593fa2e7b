/*
 * Tests the two ways of making sound. One-shot sounds go through PlaySound, which checks the clip,
 * volume and repeat limit and then queues a request that TryDequeue hands out; music goes through
 * AudioSource components, which keep their own play state and position. No sound device takes
 * part: tests read the queue or the source's properties. Time moves only when a test steps the
 * host, which matters for the repeat limit and for playback positions.
 */
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Gives a host with an empty scene and two registered clips. PlaySound by name finds only
    /// registered clips, and the host is returned because tests step it to move the clock.
    /// </summary>
    private static (HeadlessHost host, AudioEngine audio) Make()
    {
        var host = new HeadlessHost();
        host.LoadScene("s", () => { });
        var audio = host.Engine.Audio;
        audio.Clips.Register(new AudioClip("pop", 0.2f));
        audio.Clips.Register(new AudioClip("hit", 0.1f));
        return (host, audio);
    }

    /// <summary>
    /// Empties the queue in order, so a second call returns only requests made since the first.
    /// </summary>
    private static List<SoundRequest> Drain(AudioEngine audio)
    {
        var list = new List<SoundRequest>();
        while (audio.TryDequeue(out var r)) list.Add(r);
        return list;
    }

    /// <summary>
    /// The product is 0.5 × 0.5 × 0.5 = 0.125 in the fourth case. Only the final volume is limited
    /// to 1: a request asked at 3 still reports 3 as its own volume.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.125f)]
    [InlineData(1f, 1f, 3f, 1f)] // never louder than full
    public void RequestVolumeIsRequestTimesCategoryTimesMaster(float category, float master, float asked, float expected)
    {
        var (_, audio) = Make();
        audio.SetCategoryVolume("SFX", category);
        audio.MasterVolume = master;
        Assert.True(audio.PlaySound("pop", "SFX", asked, 1.2f));
        var r = Assert.Single(Drain(audio));
        Assert.Equal("pop", r.ClipName);
        Assert.Equal("SFX", r.Category);
        Assert.Equal(asked, r.Volume);
        Assert.Equal(1.2f, r.Pitch);
        Assert.Equal(expected, r.FinalVolume, 5);
    }

    [Fact]
    public void MutedOrSilentCategoriesAndMasterQueueNothing()
    {
        var (_, audio) = Make();
        audio.SetCategoryMute("SFX", true);
        Assert.False(audio.PlaySound("pop"));
        Assert.True(audio.PlaySound("pop", "UI")); // other categories still play
        audio.SetCategoryMute("SFX", false);
        audio.SetCategoryVolume("SFX", 0f);
        Assert.False(audio.PlaySound("pop"));
        audio.SetCategoryVolume("SFX", 1f);
        audio.MasterMute = true;
        Assert.False(audio.PlaySound("hit"));
        Assert.Equal(0f, audio.GetEffectiveVolume("UI"));
        audio.MasterMute = false;
        Assert.False(audio.PlaySound("pop", volume: 0f));
        // Of all the calls above only the one in the UI category was accepted, so refused sounds
        // leave nothing in the queue.
        Assert.Single(Drain(audio));
    }

    [Fact]
    public void UnknownClipIsRefusedAndWarnedOnce()
    {
        var (_, audio) = Make();
        var warnings = new List<string>();
        // AddSink returns the action that removes the sink again; calling it in finally keeps this
        // list from collecting messages of later tests.
        var remove = Log.AddSink(e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); });
        try
        {
            Assert.False(audio.PlaySound("nope"));
            Assert.False(audio.PlaySound("nope"));
            // The cast picks the overload that takes a clip; null is refused like an unknown name,
            // without an exception.
            Assert.False(audio.PlaySound((AudioClip?)null));
        }
        finally { remove(); }
        Assert.Single(warnings, w => w.Contains("nope"));
        Assert.Equal(0, audio.PendingRequestCount);
    }

    [Fact]
    public void OneClipPlaysAtMostFourTimesWithinFiftyMilliseconds()
    {
        var (host, audio) = Make();
        int accepted = 0;
        // Seven requests at the same moment: four are accepted and three counted as capped.
        for (int i = 0; i < 7; i++) if (audio.PlaySound("pop")) accepted++;
        Assert.Equal(4, accepted);
        Assert.Equal(3, audio.CappedRequestCount);
        Assert.True(audio.PlaySound("hit")); // another clip has its own count
        // 30 ms after the burst its four plays still count; after another 30 ms they are older
        // than 50 ms and pop plays again. The queue then holds 4 + 1 hit + 1 pop = 6.
        host.Step(0.03f);
        Assert.False(audio.PlaySound("pop"));
        host.Step(0.03f);
        Assert.True(audio.PlaySound("pop"));
        Assert.Equal(6, Drain(audio).Count);
    }

    [Fact]
    public void QueueIsFirstInFirstOutAndAFullQueueDropsTheOldest()
    {
        // The repeat limit is raised so that the queue's size, not the limit of four, decides what
        // is lost. Volumes 0.1 to 0.5 mark the order: with room for three, 0.1 and 0.2 are
        // dropped.
        var audio = new AudioEngine(requestCapacity: 3) { MaxPlaysPerClip = 100 };
        audio.Clips.Register(new AudioClip("pop", 0.2f));
        for (int i = 1; i <= 5; i++) audio.PlaySound("pop", volume: i / 10f);
        Assert.Equal(3, audio.PendingRequestCount);
        Assert.Equal(2, audio.DroppedRequestCount);
        Assert.Equal(new[] { 0.3f, 0.4f, 0.5f }, Drain(audio).Select(r => r.Volume));
        Assert.False(audio.TryDequeue(out _));
        audio.PlaySound("pop");
        audio.ClearRequests();
        Assert.Equal(0, audio.PendingRequestCount);
    }

    [Fact]
    public void RequestsAllocateNothingOnceWarm()
    {
        var (host, audio) = Make();
        // The host is not stepped here, so the clock stands still and the usual limit of four
        // would refuse nearly all requests; the loop would then measure refusals instead of
        // queueing.
        audio.MaxPlaysPerClip = 1000;
        // One request for each clip and category used below lets first-use allocations happen
        // before counting.
        audio.PlaySound("pop");
        audio.PlaySound("hit", "UI");
        Drain(audio);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            audio.PlaySound("pop");
            audio.PlaySound("hit", "UI", 0.5f, 1.1f);
            while (audio.TryDequeue(out _)) { }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void SourcePlayPauseStopAndTimeFollowRealTime()
    {
        var (host, audio) = Make();
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("loop", 2f);
        Assert.Contains(music, audio.Sources);
        Assert.False(music.IsPlaying);

        // Play must change Version, so code that remembers the last value can tell that playback
        // was started.
        int v = music.Version;
        music.Play();
        Assert.NotEqual(v, music.Version);
        // Sixty frames make one second, which is the position expected in the two-second clip.
        // Pausing must hold that position.
        host.Run(60);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Time, 3);

        music.Pause();
        host.Run(30);
        Assert.False(music.IsPlaying);
        Assert.True(music.IsPaused);
        Assert.Equal(1f, music.Time, 3);

        music.UnPause();
        Time.TimeScale = 0f; // the music does not stop with the game clock
        host.Run(30);
        Assert.Equal(1.5f, music.Time, 3);
        Time.TimeScale = 1f;

        // From 1.5 seconds, 40 frames lead to about 2.17, past the end at 2; the source stops and
        // its position returns to 0.
        host.Run(40); // runs past its end without looping
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time);

        music.Loop = true;
        music.Play();
        // 150 frames are 2.5 seconds, so a looping clip of 2 seconds has wrapped once and stands
        // at 0.5.
        host.Run(150);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, music.Time, 2);

        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time);
    }

    [Fact]
    public void SourceVolumeHonoursMuteCategoryAndMasterAndDisablingStopsIt()
    {
        var (_, audio) = Make();
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.Clip = new AudioClip("song", 10f);
        src.Volume = 0.8f;
        audio.MasterVolume = 0.5f;
        // Source volume times master is 0.8 × 0.5 = 0.4; the Music category at 0.5 then halves it
        // to 0.2.
        Assert.Equal(0.4f, src.EffectiveVolume, 5);
        src.Category = "Music";
        audio.SetCategoryVolume("Music", 0.5f);
        Assert.Equal(0.2f, src.EffectiveVolume, 5);
        src.Mute = true;
        Assert.Equal(0f, src.EffectiveVolume);

        src.Play();
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.DoesNotContain(src, audio.Sources);
        src.Play(); // a disabled source does not play
        Assert.False(src.IsPlaying);
        // Made active again so that the last Play fails for want of a clip and not because the
        // source is disabled.
        src.GameObject.SetActive(true);
        src.Clip = null;
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void ClipLengthComesFromItsSamples()
    {
        // Samples are counted over all channels: 44100 / 2 channels / 22050 per second = 1 second.
        // The sample count must therefore divide evenly by the channels, which 3 samples for 2
        // channels does not.
        var clip = AudioClip.FromSamples("beep", new float[44100], 22050, channels: 2);
        Assert.Equal(1f, clip.Length);
        Assert.True(clip.HasSamples);
        Assert.Throws<ArgumentException>(() => clip.SetSamples(new float[3], 22050, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetSamples(new float[4], 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", -1f));
    }
}
