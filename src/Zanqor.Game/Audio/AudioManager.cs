using System.Collections;
using System.Runtime.CompilerServices;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.Audio;

/// <summary>
/// The game's one sound service: plays the sound effects (by clip name, in the category "SFX" of the
/// engine's audio), plays and fades the music on its own looping source, and applies the player's
/// music and sound volumes from the player record, each times a scale used for fades and ads.
/// One manager for the whole application run; it survives scene loads.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>The volume category of the sound effects.</summary>
    public const string SoundCategory = AudioEngine.DefaultSoundCategory;

    /// <summary>The volume category the music source follows.</summary>
    public const string MusicCategory = "Music";

    /// <summary>How loud the music sits under the effects, whatever the player's volume (the category's level).</summary>
    public const float MusicMixLevel = 0.45f;

    /// <summary>What is logged when asked to play a sound that does not exist.</summary>
    public const string MissingClipMessage = "Audio Clip sound not found";

    private static AudioManager? ins;
    private static long lastSearchFrame = -1;
    private static GameEngine? searchEngine;

    // Missing sounds are reported once per call site (a null clip) or once per name (an unknown clip).
    private static readonly HashSet<(string, int)> missingCallSites = new();
    private static readonly HashSet<string> missingNames = new(StringComparer.Ordinal);
    private static GameEngine? reportEngine;

    private GameEngine? owner;
    private bool enableMusic = true;
    private bool enableSound = true;
    private float musicScale = 1f;
    private float soundScale = 1f;
    private AudioSource? music;
    // The volumes used while no player record is loaded (kept so a change is not lost).
    private float looseMusicVolume = 1f;
    private float looseSoundVolume = 1f;

    /// <summary>Not used: sound effects go through the engine's request queue, not a source of their own.</summary>
    public AudioSource? soundSource;

    /// <summary>When true, new sound effects are not started (those playing go on).</summary>
    public bool isStopPlayingNewSound { get; set; }

    // ---------------- the one instance ----------------

    /// <summary>
    /// The manager. When none is registered, the loaded scene is searched and a manager found there
    /// is kept across scene loads. Null when the game has none.
    /// </summary>
    public static AudioManager? instance
    {
        get
        {
            if (Registered is { } m) return m;
            if (!GameEngine.HasCurrent) return null;
            var found = GameObject.FindObjectOfType<AudioManager>(includeInactive: true);
            if (found == null) return null;
            found.Adopt();
            return found;
        }
    }

    /// <summary>The registered manager, without searching.</summary>
    public static AudioManager? Registered
    {
        get
        {
            if (ins != null && ins.IsAlive && GameEngine.HasCurrent && ReferenceEquals(ins.owner, GameEngine.Current)) return ins;
            ins = null;
            return null;
        }
    }

    // Sound effects are asked for many times a frame: without a manager, the scene is searched at most once a frame.
    private static AudioManager? ForSound()
    {
        if (Registered is { } m) return m;
        var engine = GameEngine.Current;
        if (ReferenceEquals(searchEngine, engine) && lastSearchFrame == Time.FrameCount) return null;
        searchEngine = engine;
        lastSearchFrame = Time.FrameCount;
        return instance;
    }

    /// <summary>
    /// Makes sure the game has its manager: the one registered or found in the scene, else a new one
    /// on an object of its own. Either way it survives scene loads.
    /// </summary>
    public static AudioManager CreateOrGet()
    {
        var m = instance;
        if (m != null) return m;
        var go = new GameObject("AudioManager");
        m = go.AddComponent<AudioManager>();
        if (ins != m) m.Adopt(); // made while a scene is being built, it wakes a little later
        return m;
    }

    /// <summary>
    /// Hooks the audio into the start-up: once the player record is loaded, the manager is made (or
    /// found) and initialised with the stored volumes. With <see cref="GameOptions.Mute"/> (or
    /// headless) every sound and the music stay silent for the whole run.
    /// </summary>
    public static void Install(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (GameEngine.HasCurrent && (options.Mute || options.Headless)) GameEngine.Current.Audio.MasterMute = true;
        ApplicationManager.AudioInitialise -= StartAudio;
        ApplicationManager.AudioInitialise += StartAudio;
    }

    private static void StartAudio()
    {
        if (!GameEngine.HasCurrent) return;
        CreateOrGet().Init();
    }

    private void Adopt()
    {
        ins = this;
        owner = GameEngine.Current;
        GameObject.DontDestroyOnLoad(GameObject);
        owner.Audio.SetCategoryVolume(MusicCategory, MusicMixLevel);
        // Two fades at once (the music and the sounds) never make anything in play.
        while (fades.Count < 2) fades.Add((PrepareRoutine(), new FadeSteps(this)));
    }

    protected override void Awake()
    {
        if (ins == null || !ins.IsAlive || !ReferenceEquals(ins.owner, GameEngine.Current))
        {
            Adopt();
        }
        else if (ins != this)
        {
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    // ---------------- volumes and switches ----------------

    /// <summary>The player's music volume (0..1), stored in the player record.</summary>
    public float musicVolume
    {
        get => DataManager.IsLoaded ? DataManager.Instance.musicVolume : looseMusicVolume;
        set
        {
            float v = Volume01(value);
            if (DataManager.IsLoaded) DataManager.Instance.musicVolume = v;
            else looseMusicVolume = v;
            // Turning the music all the way down switches it off (paused); any other value brings it back.
            isEnableMusic = v != 0f;
            RefreshVolume();
        }
    }

    /// <summary>The player's sound-effect volume (0..1), stored in the player record. At 0 no effect is started.</summary>
    public float soundVolume
    {
        get => DataManager.IsLoaded ? DataManager.Instance.soundVolume : looseSoundVolume;
        set
        {
            float v = Volume01(value);
            if (DataManager.IsLoaded) DataManager.Instance.soundVolume = v;
            else looseSoundVolume = v;
            isEnableSound = v != 0f;
            RefreshVolume();
        }
    }

    /// <summary>Factor (0..1) on the player's music volume: fades and ads move it.</summary>
    public float musicVolumeScale
    {
        get => musicScale;
        set
        {
            musicScale = Volume01(value);
            RefreshVolume();
        }
    }

    /// <summary>Factor (0..1) on the player's sound volume: fades move it.</summary>
    public float soundVolumeScale
    {
        get => soundScale;
        set
        {
            soundScale = Volume01(value);
            RefreshVolume();
        }
    }

    /// <summary>Music may play. Switching it off pauses the music, switching it on resumes it.</summary>
    public bool isEnableMusic
    {
        get => enableMusic;
        set
        {
            enableMusic = value;
            if (value) ResumeMusicNow();
            else PauseMusicNow();
        }
    }

    /// <summary>Sound effects may play.</summary>
    public bool isEnableSound
    {
        get => enableSound;
        set => enableSound = value;
    }

    /// <summary>The looping source the music plays on, made on the manager's object the first time it is needed.</summary>
    public AudioSource musicSource
    {
        get
        {
            if (music == null || !music.IsAlive)
            {
                music = GameObject.AddComponent<AudioSource>();
                music.Loop = true;
                music.PlayOnAwake = false;
                music.Category = MusicCategory;
                music.Volume = musicScale * musicVolume;
            }
            return music;
        }
    }

    /// <summary>Turns music and sound on, resumes the music and applies the stored volumes (once the player record is loaded).</summary>
    public void Init()
    {
        if (!DataManager.IsLoaded) return;
        isEnableMusic = true;
        isEnableSound = true;
        RefreshVolume();
    }

    /// <summary>Applies the volumes: music = its scale × the player's music volume, "SFX" = its scale × the player's sound volume.</summary>
    public void RefreshVolume()
    {
        if (!IsAlive || !GameEngine.HasCurrent) return;
        musicSource.Volume = musicScale * musicVolume;
        GameEngine.Current.Audio.SetCategoryVolume(SoundCategory, soundScale * soundVolume);
    }

    /// <summary>Puts the sound effects back to the player's sound volume alone (no scale).</summary>
    public void ResetSoundVolume()
    {
        if (!GameEngine.HasCurrent) return;
        GameEngine.Current.Audio.SetCategoryVolume(SoundCategory, soundVolume);
    }

    private static float Volume01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    // ---------------- sound effects ----------------

    /// <summary>
    /// Plays a sound effect at the given volume (times the sound volume), unless sound is off or new
    /// sounds are held back. A missing clip is logged (once per place in the code) and plays nothing.
    /// </summary>
    public static void PlaySound(AudioClip? sound, float volumeScale = 1f,
        [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0)
    {
        if (sound == null)
        {
            ReportMissingAt(callerFile, callerLine);
            return;
        }
        Play(sound.Name, volumeScale);
    }

    /// <summary>Plays a sound effect by its clip name; see <see cref="PlaySound(AudioClip?, float, string, int)"/>.</summary>
    public static void PlaySound(string? soundName, float volumeScale = 1f,
        [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0)
    {
        if (string.IsNullOrEmpty(soundName))
        {
            ReportMissingAt(callerFile, callerLine);
            return;
        }
        Play(soundName, volumeScale);
    }

    private static void Play(string name, float volumeScale)
    {
        if (!GameEngine.HasCurrent) return;
        var audio = GameEngine.Current.Audio;
        if (!audio.Clips.Contains(name))
        {
            ForgetReportsOfOtherEngines();
            if (missingNames.Add(name)) Log.Error($"{MissingClipMessage}: '{name}'");
            return;
        }
        // Without a manager (a test scene, a tool) the effect still plays, at the engine's volumes.
        var m = ForSound();
        if (m != null && (m.isStopPlayingNewSound || !m.enableSound)) return;
        audio.PlaySound(name, SoundCategory, volumeScale);
    }

    private static void ReportMissingAt(string file, int line)
    {
        ForgetReportsOfOtherEngines();
        if (missingCallSites.Add((file, line))) Log.Error($"{MissingClipMessage} ({Path.GetFileName(file)}:{line})");
    }

    private static void ForgetReportsOfOtherEngines()
    {
        var engine = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (ReferenceEquals(reportEngine, engine)) return;
        reportEngine = engine;
        missingCallSites.Clear();
        missingNames.Clear();
    }

    // ---------------- music ----------------

    /// <summary>
    /// Plays a clip as the music (looping). Nothing when the clip is missing or already playing;
    /// while music is off the clip is only made current, to start when music comes back.
    /// </summary>
    public static void PlayMusic(AudioClip? audioClip, float volumeScale = 1f) => instance?.PlayMusicNow(audioClip, volumeScale);

    /// <summary>Stops the music; <paramref name="isRemoveClip"/> also forgets its clip.</summary>
    public static void StopMusic(bool hasUnloadAsset = false, bool isRemoveClip = false) => instance?.StopMusicNow(hasUnloadAsset, isRemoveClip);

    /// <summary>The gameplay scene's start: the music stops and a random gameplay track plays at full scale.</summary>
    public static void PlayGamePlayMusic()
    {
        StopMusic(false, false);
        PlayMusic(DataAudioList.Instance.listAudioInGamePlay.RandomBGMGamePlay(), 1f);
    }

    public static void PauseMusic() => instance?.PauseMusicNow();

    /// <summary>Goes on with the music when music is on and it is not playing.</summary>
    public static void ResumeMusic() => instance?.ResumeMusicNow();

    /// <summary>Plays the music from its start when music is on.</summary>
    public static void RestartMusic() => instance?.RestartMusicNow();

    private void PlayMusicNow(AudioClip? clip, float volumeScale)
    {
        if (clip == null || !IsAlive) return;
        var source = musicSource;
        // The registered clip of that name carries the samples the host plays.
        var playable = GameEngine.Current.Audio.Clips.Get(clip.Name) ?? clip;
        if (ReferenceEquals(source.Clip, playable) && source.IsPlaying) return;
        source.Clip = playable;
        if (!enableMusic) return;
        musicVolumeScale = volumeScale;
        source.Play();
    }

    private void StopMusicNow(bool unload, bool remove)
    {
        if (!IsAlive) return;
        var source = musicSource;
        source.Stop();
        // The game's clips are synthesised once at start-up and cannot be loaded again, so "unload"
        // keeps their samples: dropping them would silence the track for the rest of the run.
        _ = unload;
        if (remove) source.Clip = null;
    }

    private void PauseMusicNow()
    {
        if (!IsAlive) return;
        musicSource.Pause();
    }

    private void ResumeMusicNow()
    {
        if (!IsAlive || !enableMusic) return;
        var source = musicSource;
        if (source.IsPlaying) return;
        if (source.IsPaused) source.UnPause();
        else source.Play();
    }

    private void RestartMusicNow()
    {
        if (!IsAlive || !enableMusic) return;
        musicSource.Play();
    }

    // ---------------- fades ----------------

    /// <summary>Fades the music scale from where it is to <paramref name="toVolume"/> over real seconds.</summary>
    public static Routine? FadeMusic(float duration, float toVolume)
    {
        var m = instance;
        return m?.StartFade(music: true, duration, toVolume, m.musicScale);
    }

    public static Routine? FadeMusic(float duration, float toVolume, float fromVolume) =>
        instance?.StartFade(music: true, duration, toVolume, fromVolume);

    /// <summary>Fades the sound scale from where it is to <paramref name="toVolumeScale"/> over real seconds.</summary>
    public static Routine? FadeSound(float duration, float toVolumeScale)
    {
        var m = instance;
        return m?.StartFade(music: false, duration, toVolumeScale, m.soundScale);
    }

    public static Routine? FadeSound(float duration, float toVolumeScale, float fromVolumeScale) =>
        instance?.StartFade(music: false, duration, toVolumeScale, fromVolumeScale);

    private Routine? StartFade(bool music, float duration, float to, float from)
    {
        if (!IsAlive) return null;
        // A finished fade's steps and routine object serve the next one: fades during a run (an ad's
        // music dip) make no garbage. The routine returned stands for its fade until that fade ends.
        for (int i = 0; i < fades.Count; i++)
        {
            var (routine, steps) = fades[i];
            if (routine.IsRunning) continue;
            steps.Set(music, duration, Volume01(to), Volume01(from));
            return RestartRoutine(routine, steps);
        }
        var fresh = new FadeSteps(this);
        fresh.Set(music, duration, Volume01(to), Volume01(from));
        var started = StartRoutine(fresh);
        fades.Add((started, fresh));
        return started;
    }

    private readonly List<(Routine routine, FadeSteps steps)> fades = new(4);

    // Counts real time, so a fade finishes while the game is paused (time scale 0) just the same.
    // A later fade does not stop an earlier one.
    private sealed class FadeSteps : IEnumerator
    {
        private readonly AudioManager owner;
        private bool music;
        private float duration, to, from;
        private double start;
        private bool done;

        public FadeSteps(AudioManager owner) { this.owner = owner; }

        public void Set(bool music, float duration, float to, float from)
        {
            this.music = music;
            this.duration = duration;
            this.to = to;
            this.from = from;
            start = Time.RealTime;
            done = false;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (done) return false;
            float t = (float)(Time.RealTime - start);
            if (!(duration > 0f) || t >= duration)
            {
                owner.SetScale(music, to);
                done = true;
                return false;
            }
            owner.SetScale(music, from + Math.Clamp(t / duration, 0f, 1f) * (to - from));
            return true;
        }

        public void Reset() => start = Time.RealTime;
    }

    private void SetScale(bool music, float value)
    {
        if (music) musicVolumeScale = value;
        else soundVolumeScale = value;
    }

    /// <summary>Forgets the manager and the missing sounds already reported, as a new application run would (tests).</summary>
    internal static void ResetForTests()
    {
        ins = null;
        searchEngine = null;
        lastSearchFrame = -1;
        reportEngine = null;
        missingCallSites.Clear();
        missingNames.Clear();
    }
}
