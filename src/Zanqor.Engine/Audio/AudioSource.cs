namespace Zanqor.Engine;

/// <summary>
/// A playing voice the host mirrors, such as the music: which clip, whether it plays, where it is
/// (<see cref="Time"/>, advanced by real time while playing) and how loud. The host restarts its
/// own voice whenever <see cref="Version"/> changes (a new start, a stop, a jump or a new clip).
/// Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private bool playing;
    private bool paused;
    private float time;
    private float volume = 1f;
    private float pitch = 1f;

    internal int engineSlot = -1;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            playing = paused = false;
            time = 0f;
            Version++;
        }
    }

    /// <summary>Starts playing when enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Playback rate, 1 is the clip's own (0.1..4).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Mathx.Clamp(value, 0.1f, 4f);
    }

    /// <summary>The volume category this source also follows (none when null).</summary>
    public string? Category { get; set; }

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => time;
        set
        {
            float len = clip?.Length ?? 0f;
            time = float.IsFinite(value) ? Mathx.Clamp(value, 0f, len) : 0f;
            Version++;
        }
    }

    /// <summary>Bumped on every start, stop, jump and clip change.</summary>
    public int Version { get; private set; }

    /// <summary>The loudness the host should use: volume, mute, category and master together.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute || !GameEngine.HasCurrent) return 0f;
            var audio = GameEngine.Current.Audio;
            float v = volume * (Category != null ? audio.GetEffectiveVolume(Category) : audio.EffectiveMasterVolume);
            return Mathx.Clamp01(v);
        }
    }

    /// <summary>Plays the clip from its start (nothing without a clip, or while the source is disabled).</summary>
    public void Play()
    {
        if (clip == null || engineSlot < 0) return;
        playing = true;
        paused = false;
        time = 0f;
        Version++;
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause() => paused = false;

    public void Stop()
    {
        if (!playing && time == 0f) return;
        playing = paused = false;
        time = 0f;
        Version++;
    }

    internal override void EngineEnable()
    {
        GameEngine.Current.Audio.AddSource(this);
        if (PlayOnAwake) Play();
    }

    internal override void EngineDisable()
    {
        Stop();
        GameEngine.Current.Audio.RemoveSource(this);
    }

    internal void Advance(float realSeconds)
    {
        if (!playing || paused || clip == null) return;
        float len = clip.Length;
        time += realSeconds * pitch;
        if (time < len) return;
        if (Loop && len > 0f) time %= len;
        else Stop();
    }
}
