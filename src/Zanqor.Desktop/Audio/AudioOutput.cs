using Microsoft.Xna.Framework.Audio;
using Zanqor.Engine;
using Zanqor.Game.Audio.Synth;

namespace Zanqor.Desktop.Audio;

/// <summary>
/// The game's sounds through MonoGame: the synthesised effects as sound effects by clip name, and one
/// music loop at a time streamed through a dynamic sound instance. Where no sound device can be had,
/// everything here is silent after one log line.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private const int ChunkSamples = 4096;
    private readonly Dictionary<string, SoundEffect> effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MusicLoop> loops = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private DynamicSoundEffectInstance? music;
    private MusicLoop? current;
    private int musicPosition;
    private byte[] chunk = new byte[ChunkSamples * 2];
    private float musicVolume = 1f;
    private bool paused;

    /// <summary>False when the program runs silent (muted, or no sound device).</summary>
    public bool Available { get; private set; }
    public string? CurrentMusic => current?.Name;
    public IReadOnlyCollection<string> EffectNames => effects.Keys;

    /// <summary>Volume of every sound effect (0..1).</summary>
    public float EffectVolume { get; set; } = 1f;

    public static AudioOutput Create(bool mute)
    {
        var output = new AudioOutput();
        if (mute) return output;
        try
        {
            var started = DateTime.UtcNow;
            foreach (var patch in SoundLibrary.All())
            {
                var pcm = Synthesizer.Render(patch);
                output.effects[patch.Name] = new SoundEffect(Synthesizer.ToBytes(pcm), Synthesizer.DefaultSampleRate, AudioChannels.Mono);
            }
            foreach (var loop in MusicComposer.ComposeAll()) output.loops[loop.Name] = loop;
            output.Available = true;
            Log.Info($"Sound ready: {output.effects.Count} effects and {output.loops.Count} music loops in {(DateTime.UtcNow - started).TotalMilliseconds:0} ms.");
        }
        catch (Exception e)
        {
            // No device, no OpenAL, or a driver that refuses: the game goes on without sound.
            Log.Warning($"No sound device ({e.GetType().Name}: {e.Message}); the game runs silent.");
            output.DisposeSounds();
        }
        return output;
    }

    /// <summary>Plays an effect once. Unknown names are logged once and ignored.</summary>
    public void Play(string clip, float volume = 1f, float pitch = 0f, float pan = 0f)
    {
        if (!Available || paused) return;
        if (!effects.TryGetValue(clip, out var fx))
        {
            if (reported.Add(clip)) Log.Warning($"No sound named '{clip}'.");
            return;
        }
        float v = Math.Clamp(volume * EffectVolume, 0f, 1f);
        if (v <= 0) return;
        try { fx.Play(v, Math.Clamp(pitch, -1f, 1f), Math.Clamp(pan, -1f, 1f)); }
        catch (InstancePlayLimitException) { /* too many at once: drop this one */ }
    }

    /// <summary>Starts a music loop (nothing when it already plays).</summary>
    public void PlayMusic(string name, float volume = 1f)
    {
        MusicVolume = volume;
        if (!Available || current?.Name == name) return;
        if (!loops.TryGetValue(name, out var loop))
        {
            if (reported.Add(name)) Log.Warning($"No music named '{name}'.");
            return;
        }
        StopMusic();
        try
        {
            music = new DynamicSoundEffectInstance(loop.SampleRate, AudioChannels.Mono) { Volume = musicVolume };
            current = loop;
            musicPosition = 0;
            Pump();
            if (!paused) music.Play();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            Log.Warning($"Music cannot play ({e.Message}).");
            StopMusic();
        }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (music != null) music.Volume = musicVolume;
        }
    }

    public void StopMusic()
    {
        if (music != null)
        {
            try { music.Stop(); } catch (Exception) { /* already gone */ }
            music.Dispose();
        }
        music = null;
        current = null;
    }

    /// <summary>The window went to the background (true) or came back (false).</summary>
    public void SetPaused(bool value)
    {
        paused = value;
        if (music == null) return;
        if (value) music.Pause(); else music.Resume();
    }

    /// <summary>Keeps the music fed; call once a frame.</summary>
    public void Pump()
    {
        if (music == null || current == null) return;
        var samples = current.Samples;
        while (music.PendingBufferCount < 3)
        {
            for (int i = 0; i < ChunkSamples; i++)
            {
                short s = samples[musicPosition];
                chunk[2 * i] = (byte)(s & 0xFF);
                chunk[2 * i + 1] = (byte)((s >> 8) & 0xFF);
                if (++musicPosition >= samples.Length) musicPosition = 0;
            }
            music.SubmitBuffer(chunk);
        }
    }

    private void DisposeSounds()
    {
        StopMusic();
        foreach (var fx in effects.Values) fx.Dispose();
        effects.Clear();
        Available = false;
    }

    public void Dispose() => DisposeSounds();
}
