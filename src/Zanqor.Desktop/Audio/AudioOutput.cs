using Microsoft.Xna.Framework.Audio;
using Zanqor.Engine;
using AudioEngine = Zanqor.Engine.AudioEngine;

namespace Zanqor.Desktop.Audio;

/// <summary>
/// Plays the engine's audio through MonoGame: every frame it drains the sound-effect requests (each
/// clip becomes a <see cref="SoundEffect"/> the first time it plays) and mirrors the playing sources
/// (the music) with streamed <see cref="DynamicSoundEffectInstance"/>s. Where no sound device can be
/// had, it stays silent after one log line.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private const int ChunkFrames = 4096;
    private const int BuffersAhead = 3;

    private sealed class Voice
    {
        public DynamicSoundEffectInstance Instance = null!;
        public AudioClip Clip = null!;
        public int Version;
        public int Position; // in sample frames
        public bool Loop;
        public bool Ended;
    }

    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> gone = new();
    private readonly HashSet<AudioSource> seen = new();
    private byte[] chunk = new byte[ChunkFrames * 2 * 2];
    private bool paused;

    private AudioOutput(bool available) { Available = available; }

    /// <summary>False when the program runs silent (muted, or no sound device).</summary>
    public bool Available { get; private set; }

    /// <summary>Sound effects started since the program began.</summary>
    public long EffectsPlayed { get; private set; }

    /// <summary>Opens the sound output, or a silent one when muted or when there is no device.</summary>
    public static AudioOutput Create(bool mute)
    {
        if (mute) return new AudioOutput(false);
        try
        {
            // Touching the master volume brings up the device; it throws when there is none.
            SoundEffect.MasterVolume = 1f;
            using var probe = new DynamicSoundEffectInstance(22050, AudioChannels.Mono);
            return new AudioOutput(true);
        }
        catch (Exception e)
        {
            // No device, no OpenAL library, or a driver that refuses: the game goes on without sound.
            Log.Warning($"No sound device ({e.GetType().Name}: {e.Message}); the game runs silent.");
            return new AudioOutput(false);
        }
    }

    /// <summary>Plays what the engine asked for this frame and keeps the sources' voices in step.</summary>
    public void Sync(AudioEngine audio)
    {
        if (!Available)
        {
            while (audio.TryDequeue(out _)) { }
            return;
        }
        try
        {
            while (audio.TryDequeue(out var request))
            {
                if (paused) continue;
                var fx = EffectFor(request.Clip);
                if (fx == null) continue;
                float pitch = Math.Clamp(MathF.Log2(request.Pitch > 0 ? request.Pitch : 1f), -1f, 1f);
                try
                {
                    fx.Play(Math.Clamp(request.FinalVolume, 0f, 1f), pitch, 0f);
                    EffectsPlayed++;
                }
                catch (InstancePlayLimitException) { /* too many at once: drop this one */ }
            }
            SyncSources(audio);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            Log.Warning($"The sound output failed ({e.Message}); the game goes on silent.");
            StopAll();
            Available = false;
        }
    }

    private static SoundEffect? EffectFor(AudioClip clip)
    {
        if (clip.HostData is SoundEffect fx) return fx;
        if (clip.Samples == null || clip.Samples.Length == 0) return null;
        var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
        if (clip.Channels > 2) return null;
        fx = new SoundEffect(ToBytes(clip.Samples), clip.SampleRate, channels);
        clip.HostData = fx;
        return fx;
    }

    private void SyncSources(AudioEngine audio)
    {
        seen.Clear();
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.Clip;
            if (!s.IsPlaying && !s.IsPaused || clip == null || clip.Samples == null || clip.Channels > 2) continue;
            seen.Add(s);
            if (!voices.TryGetValue(s, out var v) || v.Version != s.Version || !ReferenceEquals(v.Clip, clip))
            {
                if (v != null) Dispose(v);
                v = new Voice
                {
                    Instance = new DynamicSoundEffectInstance(clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono),
                    Clip = clip,
                    Version = s.Version,
                    Position = Math.Clamp((int)(s.Time * clip.SampleRate), 0, clip.Samples.Length / clip.Channels),
                };
                voices[s] = v;
            }
            v.Loop = s.Loop;
            v.Instance.Volume = Math.Clamp(s.EffectiveVolume, 0f, 1f);
            v.Instance.Pitch = Math.Clamp(MathF.Log2(s.Pitch), -1f, 1f);
            Feed(v);
            bool shouldPlay = s.IsPlaying && !paused;
            if (shouldPlay && v.Instance.State != SoundState.Playing) v.Instance.Play();
            else if (!shouldPlay && v.Instance.State == SoundState.Playing) v.Instance.Pause();
        }
        gone.Clear();
        foreach (var kv in voices)
            if (!seen.Contains(kv.Key)) gone.Add(kv.Key);
        for (int i = 0; i < gone.Count; i++)
        {
            Dispose(voices[gone[i]]);
            voices.Remove(gone[i]);
        }
    }

    private void Feed(Voice v)
    {
        var samples = v.Clip.Samples!;
        int channels = v.Clip.Channels;
        int frames = samples.Length / channels;
        if (frames == 0) return;
        while (!v.Ended && v.Instance.PendingBufferCount < BuffersAhead)
        {
            int written = 0;
            while (written < ChunkFrames)
            {
                if (v.Position >= frames)
                {
                    if (!v.Loop) { v.Ended = true; break; }
                    v.Position = 0;
                }
                for (int c = 0; c < channels; c++)
                {
                    short s = ToShort(samples[v.Position * channels + c]);
                    int at = (written * channels + c) * 2;
                    chunk[at] = (byte)(s & 0xFF);
                    chunk[at + 1] = (byte)((s >> 8) & 0xFF);
                }
                v.Position++;
                written++;
            }
            if (written > 0) v.Instance.SubmitBuffer(chunk, 0, written * channels * 2);
        }
    }

    /// <summary>The window went to the background (true) or came back (false).</summary>
    public void SetPaused(bool value)
    {
        paused = value;
        if (!Available) return;
        foreach (var v in voices.Values)
        {
            if (value && v.Instance.State == SoundState.Playing) v.Instance.Pause();
        }
        // Coming back, the next Sync resumes what should play.
    }

    private static short ToShort(float f)
    {
        if (!(f > -1f)) return -32767;
        if (f >= 1f) return 32767;
        return (short)(f * 32767f);
    }

    private static byte[] ToBytes(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short s = ToShort(samples[i]);
            bytes[2 * i] = (byte)(s & 0xFF);
            bytes[2 * i + 1] = (byte)((s >> 8) & 0xFF);
        }
        return bytes;
    }

    private static void Dispose(Voice v)
    {
        try { v.Instance.Stop(); } catch (Exception) { /* already gone */ }
        v.Instance.Dispose();
    }

    private void StopAll()
    {
        foreach (var v in voices.Values) Dispose(v);
        voices.Clear();
    }

    public void Dispose() => StopAll();
}
