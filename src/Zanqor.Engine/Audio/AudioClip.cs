namespace Zanqor.Engine;

/// <summary>
/// A sound by name: its length and, once the synthesiser or the host has made it, its PCM samples
/// (floats in -1..1, channels interleaved). The host may keep its own playable object in <see cref="HostData"/>.
/// </summary>
public sealed class AudioClip
{
    // Real times of the latest plays, for the cap on one clip's simultaneous plays.
    internal double[] recentPlays = Array.Empty<double>();
    internal int recentNext;

    public AudioClip(string name, float lengthSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Length = CheckLength(lengthSeconds);
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; private set; }

    public float[]? Samples { get; private set; }
    public int SampleRate { get; private set; }
    public int Channels { get; private set; } = 1;

    /// <summary>True once samples have been given.</summary>
    public bool HasSamples => Samples != null;

    /// <summary>The host's own playable form of this clip (set and read by the host only).</summary>
    public object? HostData { get; set; }

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        var clip = new AudioClip(name, 0f);
        clip.SetSamples(samples, sampleRate, channels);
        return clip;
    }

    /// <summary>Gives the clip its samples; its length follows from them.</summary>
    public void SetSamples(float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Length = samples.Length / channels / (float)sampleRate;
        HostData = null;
    }

    private static float CheckLength(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clip's length must be 0 or more seconds.");
        return seconds;
    }

    public override string ToString() => $"AudioClip '{Name}'";
}

/// <summary>The game's sounds by name.</summary>
public sealed class AudioClipRegistry
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public int Count => clips.Count;
    public IReadOnlyCollection<AudioClip> All => clips.Values;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public AudioClip Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[clip.Name] = clip;
        return clip;
    }

    public AudioClip? Get(string? name) => name != null && clips.TryGetValue(name, out var c) ? c : null;

    public bool TryGet(string? name, out AudioClip clip)
    {
        if (name != null && clips.TryGetValue(name, out var c)) { clip = c; return true; }
        clip = null!;
        return false;
    }

    public bool Contains(string? name) => name != null && clips.ContainsKey(name);

    public bool Remove(string name) => clips.Remove(name);
}
