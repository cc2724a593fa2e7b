/*
 * Checks that the game's listed sounds, the clips registered in the engine and the components that
 * play them agree. SoundListTests registers the clips, reads the sound list and compares its
 * entries with the engine's registry. SoundTriggerTests builds a control on a canvas, taps it
 * through queued finger events and stepped frames, then reads which sounds were requested. The
 * list, the audio manager and the input are reached through statics, so both classes clean up in
 * Dispose, which xUnit runs after each test case.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Audio;
using Zanqor.Game.Audio.Synth;
using Zanqor.Game.Content;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Audio;

public sealed class SoundListTests : IDisposable
{
    /// <summary>
    /// Without these resets the static list and manager would carry clips of one test's engine into
    /// the next.
    /// </summary>
    public void Dispose()
    {
        AudioManager.ResetForTests();
        DataAudioList.ResetForTests();
    }

    /// <summary>
    /// Reflection walks the public fields, so a sound added to either class is covered without a
    /// change here. Missing clips are yielded as null, not skipped, so the caller can name the
    /// field at fault.
    /// </summary>
    private static IEnumerable<(string field, AudioClip? clip)> EveryClip(DataAudioList list)
    {
        var g = list.listAudioInGamePlay;
        var u = list.listAudioInUi;
        foreach (var field in typeof(ListAudioInGamePlay).GetFields())
        {
            // A null list fails this pattern too and comes out as a null clip, which the caller
            // then reports.
            if (field.GetValue(g) is List<AudioClip> clips)
            {
                // An empty list would yield nothing and so pass unnoticed.
                Assert.NotEmpty(clips);
                foreach (var c in clips) yield return (field.Name, c);
            }
            else yield return (field.Name, (AudioClip?)field.GetValue(g));
        }
        foreach (var field in typeof(ListAudioInUi).GetFields()) yield return (field.Name, (AudioClip?)field.GetValue(u));
    }

    [Theory]
    [InlineData(false)] // headless and muted: names and lengths only
    [InlineData(true)]  // the window with a sound device: rendered samples
    public void EveryListedSoundIsARegisteredClipOnBothPaths(bool withSamples)
    {
        var host = new HeadlessHost();
        var warnings = new List<string>();
        // Collects warnings and errors while the list is built. AddSink hands back the action that
        // removes the sink, and the finally block calls it even when an assertion fails.
        var remove = Log.AddSink(e => { if (e.Level >= LogLevel.Warning) warnings.Add(e.Message); });
        try
        {
            GameBootstrap.RegisterSounds(host.Engine, withSamples);
            // The reset follows registration so that the next read of Instance builds a list whose
            // clips can already be found.
            DataAudioList.ResetForTests();
            var list = DataAudioList.Instance;
            // Loading by resource path and reading Instance must give one shared object, and the
            // load must not replace it.
            Assert.Same(list, host.Engine.Resources.Load<DataAudioList>(DataAudioList.ResourcePath));
            Assert.Same(list, DataAudioList.Instance);
            foreach (var (field, clip) in EveryClip(list))
            {
                Assert.True(clip != null, field);
                // Compares references, not names: the list has to hold the registered clip itself.
                Assert.Same(host.Engine.Audio.Clips.Get(clip!.Name), clip);
                Assert.True(clip.Length > 0f, field);
                Assert.Equal(withSamples, clip.HasSamples);
            }
            Assert.Empty(warnings);
        }
        finally { remove(); }
    }

    [Fact]
    public void AListMadeBeforeTheClipsExistStillFindsThemByName()
    {
        var host = new HeadlessHost();
        var list = DataAudioList.Instance; // nothing registered yet: reported, not a crash
        Assert.Equal(SoundLibrary.CollectItem, list.listAudioInGamePlay.collectItem!.Name);
        GameBootstrap.RegisterSounds(host.Engine, withSamples: false);
        DataManager.Instance = new DataManager();
        try
        {
            // The list still holds the clip it got before registration. The queued request must
            // carry the registered clip instead, matched by its name.
            AudioManager.CreateOrGet().Init();
            AudioManager.PlaySound(list.listAudioInGamePlay.collectItem);
            Assert.True(host.Engine.Audio.TryDequeue(out var r));
            Assert.Same(host.Engine.Audio.Clips.Get(SoundLibrary.CollectItem), r.Clip);
        }
        finally { DataManager.ResetForTests(); }
    }

    [Theory]
    [InlineData(3, SoundLibrary.MonsterDieSmall)]
    [InlineData(2, SoundLibrary.MonsterDieMedium)]
    [InlineData(1, SoundLibrary.MonsterDieBig)]
    [InlineData(0, SoundLibrary.MonsterDieBig)]
    public void AMonsterDiesWithASoundOfItsSize(int size, string stem)
    {
        var host = new HeadlessHost();
        GameBootstrap.RegisterSounds(host.Engine, withSamples: false);
        var list = DataAudioList.Instance.listAudioInGamePlay;
        var seen = new HashSet<string>();
        // Enough draws to see each variant. With three variants and even picks, the chance of
        // missing one is about 3 × (2/3)^60, under one in a billion.
        for (int i = 0; i < 60; i++) seen.Add(list.RandomMonsterDie(size)!.Name);
        // Set equality fails on a missing variant and also on a sound of another size.
        Assert.Equal(Enumerable.Range(1, SoundLibrary.DeathVariants).Select(i => $"{stem}_{i}").ToHashSet(), seen);
        // The music names go into the same set, so this loop has to come after the equality check
        // above.
        for (int i = 0; i < 30; i++) seen.Add(list.RandomBGMGamePlay()!.Name);
        Assert.Contains(MusicComposer.Battle3, seen);
        Assert.Null(DataAudioList.PickRandom(new List<AudioClip>()));
    }
}

public sealed class SoundTriggerTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Worked out on each read, in the screen pixels that finger events use.
    /// </summary>
    private Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>A 200 × 200 control in the middle of a canvas, built switched off so it can be set up before it wakes.</summary>
    private GameObject Control(bool toggle, bool interactable)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var rt = RectTransform.Create("Control", canvas.Transform, active: false);
        rt.SizeDelta = new Vector2(200, 200);
        rt.GameObject.AddComponent<Image>();
        Selectable control = toggle ? rt.GameObject.AddComponent<Toggle>() : rt.GameObject.AddComponent<Button>();
        // Set before the object wakes, because PlayUIButtonSound makes its choice at that moment.
        control.Interactable = interactable;
        return rt.GameObject;
    }

    /// <summary>
    /// Returns what one press and release at the centre played. Old requests are drained first, so
    /// the result holds this tap only.
    /// </summary>
    private List<SoundRequest> Tap()
    {
        f.Drain();
        Input.PushFingerDown(0, Centre);
        // Finger events wait in a queue until a step handles them, so press and release get a
        // frame each.
        f.Host.Step();
        Input.PushFingerUp(0, Centre);
        f.Host.Step();
        var played = f.Drain();
        f.RunRealSeconds(0.1f); // past the engine's cap on one clip's repeats
        return played;
    }

    [Theory]
    [InlineData(PlayUIButtonSound.SoundType.Generic, SoundLibrary.ButtonClick)]
    [InlineData(PlayUIButtonSound.SoundType.UpgradeSuccess, SoundLibrary.UpgradeSuccess)]
    [InlineData(PlayUIButtonSound.SoundType.CollectIdleCoin, SoundLibrary.CollectIdleCoin)]
    [InlineData(PlayUIButtonSound.SoundType.NextLevel, SoundLibrary.NextLevel)]
    public void AButtonPlaysTheSoundOfItsKindOnEveryTouch(PlayUIButtonSound.SoundType type, string clip)
    {
        var go = Control(toggle: false, interactable: true);
        go.AddComponent<PlayUIButtonSound>().soundType = type;
        go.SetActive(true);
        f.Host.Step();
        // A one-element match fails on silence and on a doubled sound alike; the second tap shows
        // that the sound is not spent after one use.
        Assert.Equal(new[] { clip }, f.Names(Tap()));
        Assert.Equal(new[] { clip }, f.Names(Tap()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AControlLockedWhenItsScreenWasBuiltNeverPlaysItsClick(bool toggle)
    {
        var go = Control(toggle, interactable: false);
        var sound = go.AddComponent<PlayUIButtonSound>();
        go.SetActive(true);
        f.Host.Step();
        Assert.False(sound.playable);
        Assert.Empty(Tap());
        // Unlocking after waking does not bring the click back.
        go.GetComponent<Selectable>()!.Interactable = true;
        Assert.Empty(Tap());

        // One built unlocked clicks, and keeps clicking after a lock (its choice is fixed when it wakes).
        var other = Control(toggle, interactable: true);
        other.AddComponent<PlayUIButtonSound>();
        // Both controls sit in the middle of the screen, so the first is switched off to leave the
        // tap to the second.
        go.SetActive(false);
        other.SetActive(true);
        f.Host.Step();
        Assert.Single(Tap());
    }

    [Fact]
    public void ATouchDownSoundFollowsWhetherTheControlTakesPressesAtThatMoment()
    {
        var go = Control(toggle: false, interactable: false);
        var touch = go.AddComponent<AudioManagerPlayerOnTouchDown>();
        touch.clip = f.GamePlay.collectItem;
        go.SetActive(true);
        f.Host.Step();
        // The test never assigns button; the component finds the one on its own object.
        Assert.Same(go.GetComponent<Button>(), touch.button);
        Assert.Empty(Tap());
        // Unlike the click sound, this one reads the lock at each press, so unlocking takes effect
        // at once.
        touch.button!.Interactable = true;
        Assert.Equal(new[] { SoundLibrary.CollectItem }, f.Names(Tap()));

        // With no control on its object it stays silent.
        var bare = RectTransform.Create("Bare", go.Transform.Parent);
        // At 400 × 400 it covers the 200 × 200 control, which is still unlocked. Silence therefore
        // also means the tap did not reach the control beneath.
        bare.SizeDelta = new Vector2(400, 400);
        bare.GameObject.AddComponent<Image>();
        bare.GameObject.AddComponent<AudioManagerPlayerOnTouchDown>().clip = f.GamePlay.hit;
        f.Host.Step();
        Assert.Empty(Tap());
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void AShowSoundSkipsTheFirstShowingUnlessAsked(bool playOn1stTime, int expectedPlays)
    {
        var go = new GameObject("Panel", active: false);
        var onEnable = go.AddComponent<AudioManagerPlayerOnEnable>();
        // Set while the panel is off, since the first SetActive(true) already counts as a showing.
        onEnable.playOn1stTime = playOn1stTime;
        onEnable.clip = f.UiList.showRewardPanel;
        int plays = 0;
        for (int i = 0; i < 3; i++)
        {
            go.SetActive(true);
            // Counted with no step in between: the request is queued during activation itself.
            // Three showings give 2 plays when the first is skipped and 3 when it is not.
            plays += f.Drain().Count(r => r.ClipName == SoundLibrary.ShowReward);
            go.SetActive(false);
            // Waits between showings so that the cap on one clip's repeats does not swallow the
            // next sound.
            f.RunRealSeconds(0.1f);
        }
        Assert.False(onEnable.firstLoaded);
        Assert.Equal(expectedPlays, plays);
    }
}
