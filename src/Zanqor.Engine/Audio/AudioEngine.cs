namespace Zanqor.Engine;

/// <summary>A sound effect the game asked for; the host plays it and forgets it.</summary>
public struct SoundRequest
{
    public AudioClip Clip;
    public string Category;
    /// <summary>The volume asked for, before category and master.</summary>
    public float Volume;
    /// <summary>Playback rate, 1 is the clip's own.</summary>
    public float Pitch;
    /// <summary>Volume with the category and master applied at the time of the request.</summary>
    public float FinalVolume;
    /// <summary>Real time of the request.</summary>
    public double RealTime;

    public readonly string ClipName => Clip.Name;
}

/// <summary>
/// Audio as data: the clips, the volumes and mutes (master and per category), the queue of
/// sound-effect requests and the sources that play. The host drains the queue and mirrors the
/// sources every frame to do the actual output. No allocation per request once warmed up.
/// </summary>
public sealed class AudioEngine
{
    public const string DefaultSoundCategory = "SFX";

    private sealed class Category
    {
        public float Volume = 1f;
        public bool Mute;
    }

    private readonly Dictionary<string, Category> categories = new(StringComparer.Ordinal);
    private readonly SlotList<AudioSource> sources = new(static ref int (AudioSource a) => ref a.engineSlot);
    private readonly HashSet<string> missingWarned = new(StringComparer.Ordinal);
    private SoundRequest[] ring;
    private int head, pending;
    private float masterVolume = 1f;
    private int maxPlaysPerClip = 4;
    private float repeatWindow = 0.05f;

    public AudioEngine(int requestCapacity = 256)
    {
        if (requestCapacity <= 0) throw new ArgumentOutOfRangeException(nameof(requestCapacity));
        ring = new SoundRequest[requestCapacity];
    }

    public AudioClipRegistry Clips { get; } = new();

    /// <summary>The enabled sources, for the host to mirror.</summary>
    public IReadOnlyList<AudioSource> Sources => sources.Items;

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Silences everything (the --mute switch).</summary>
    public bool MasterMute { get; set; }

    public float EffectiveMasterVolume => MasterMute ? 0f : masterVolume;

    /// <summary>At most this many plays of one clip start within <see cref="ClipRepeatWindow"/> (a burst of kills stays bearable).</summary>
    public int MaxPlaysPerClip
    {
        get => maxPlaysPerClip;
        set => maxPlaysPerClip = Math.Max(1, value);
    }

    /// <summary>Seconds of real time over which <see cref="MaxPlaysPerClip"/> counts.</summary>
    public float ClipRepeatWindow
    {
        get => repeatWindow;
        set => repeatWindow = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public int RequestCapacity => ring.Length;
    public int PendingRequestCount => pending;
    /// <summary>Requests lost because the host did not drain the queue in time (the oldest go first).</summary>
    public long DroppedRequestCount { get; private set; }
    /// <summary>Requests refused by the per-clip cap.</summary>
    public long CappedRequestCount { get; private set; }

    // ---------------- volumes ----------------

    public void SetCategoryVolume(string category, float volume)
    {
        GetCategory(category).Volume = float.IsNaN(volume) ? 0f : Mathx.Clamp01(volume);
    }

    /// <summary>The category's own volume (1 for one never set).</summary>
    public float GetCategoryVolume(string category) =>
        category != null && categories.TryGetValue(category, out var c) ? c.Volume : 1f;

    public void SetCategoryMute(string category, bool mute) => GetCategory(category).Mute = mute;

    public bool IsCategoryMuted(string category) =>
        category != null && categories.TryGetValue(category, out var c) && c.Mute;

    /// <summary>Category volume times master volume, 0 when either is muted.</summary>
    public float GetEffectiveVolume(string category)
    {
        if (MasterMute) return 0f;
        if (category != null && categories.TryGetValue(category, out var c))
            return c.Mute ? 0f : c.Volume * masterVolume;
        return masterVolume;
    }

    private Category GetCategory(string category)
    {
        ArgumentException.ThrowIfNullOrEmpty(category);
        if (!categories.TryGetValue(category, out var c)) categories[category] = c = new Category();
        return c;
    }

    // ---------------- sound effects ----------------

    /// <summary>
    /// Asks for a sound effect by clip name. False when nothing will be heard: an unknown clip
    /// (warned once per name), a muted or silent category, or the clip's cap reached.
    /// </summary>
    public bool PlaySound(string clipName, string category = DefaultSoundCategory, float volume = 1f, float pitch = 1f)
    {
        var clip = Clips.Get(clipName);
        if (clip == null)
        {
            if (clipName != null && missingWarned.Add(clipName)) Log.Warning($"Audio clip '{clipName}' is not registered.");
            return false;
        }
        return PlaySound(clip, category, volume, pitch);
    }

    /// <summary>Asks for a sound effect; see <see cref="PlaySound(string, string, float, float)"/>.</summary>
    public bool PlaySound(AudioClip? clip, string category = DefaultSoundCategory, float volume = 1f, float pitch = 1f)
    {
        if (clip == null) return false;
        if (string.IsNullOrEmpty(category)) category = DefaultSoundCategory;
        if (!(volume > 0f)) return false;
        float final = Mathx.Clamp01(volume * GetEffectiveVolume(category));
        if (final <= 0f) return false;
        double now = Time.RealTime;
        if (!TakePlaySlot(clip, now))
        {
            CappedRequestCount++;
            return false;
        }
        if (pending == ring.Length)
        {
            head = (head + 1) % ring.Length;
            pending--;
            DroppedRequestCount++;
        }
        ref var r = ref ring[(head + pending) % ring.Length];
        r.Clip = clip;
        r.Category = category;
        r.Volume = volume;
        r.Pitch = float.IsNaN(pitch) ? 1f : Mathx.Clamp(pitch, 0.1f, 4f);
        r.FinalVolume = final;
        r.RealTime = now;
        pending++;
        return true;
    }

    /// <summary>Takes the oldest waiting request; false when none waits.</summary>
    public bool TryDequeue(out SoundRequest request)
    {
        if (pending == 0) { request = default; return false; }
        ref var slot = ref ring[head];
        request = slot;
        slot = default;
        head = (head + 1) % ring.Length;
        pending--;
        return true;
    }

    /// <summary>Forgets every waiting request (a scene change, a mute).</summary>
    public void ClearRequests()
    {
        while (pending > 0) TryDequeue(out _);
        head = 0;
    }

    private bool TakePlaySlot(AudioClip clip, double now)
    {
        int cap = maxPlaysPerClip;
        if (clip.recentPlays.Length != cap)
        {
            clip.recentPlays = new double[cap];
            Array.Fill(clip.recentPlays, double.NegativeInfinity);
            clip.recentNext = 0;
        }
        // The slot about to be overwritten holds the oldest of the last `cap` plays.
        int i = clip.recentNext;
        if (now - clip.recentPlays[i] < repeatWindow) return false;
        clip.recentPlays[i] = now;
        clip.recentNext = (i + 1) % cap;
        return true;
    }

    // ---------------- sources ----------------

    internal void AddSource(AudioSource s) => sources.Add(s);
    internal void RemoveSource(AudioSource s) => sources.Remove(s);

    /// <summary>Moves every playing source on by the frame's real time.</summary>
    internal void Update(float realSeconds)
    {
        if (!(realSeconds > 0f)) return;
        for (int i = 0; i < sources.Count; i++) sources.Items[i].Advance(realSeconds);
    }
}
