namespace Zanqor.Game.Audio.Synth;

/// <summary>The shape of an oscillator.</summary>
public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Attack, decay, sustain and release of a note, in seconds (sustain is a level 0..1). The note holds
/// at the sustain level from the end of the decay until its hold time is over, then releases.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.002f, 0.12f, 0.0f, 0.05f);
    public static readonly Envelope Short = new(0.002f, 0.05f, 0.6f, 0.08f);
    public static readonly Envelope Pad = new(0.05f, 0.2f, 0.7f, 0.25f);

    /// <summary>The level at a time into a note held for the given seconds.</summary>
    public float Level(float t, float hold)
    {
        if (t < 0) return 0;
        float a = MathF.Max(Attack, 1e-4f);
        float level;
        if (t < a) level = t / a;
        else if (t < a + Decay) level = 1f - (1f - Sustain) * ((t - a) / MathF.Max(Decay, 1e-4f));
        else level = Sustain;
        if (t <= hold) return level;
        // Release from wherever the note was when it was let go.
        float atHold = Level(hold, float.MaxValue);
        float r = (t - hold) / MathF.Max(Release, 1e-4f);
        return r >= 1f ? 0f : atHold * (1f - r);
    }

    /// <summary>How long a note held for the given seconds sounds in all.</summary>
    public float Length(float hold) => hold + Release;
}

/// <summary>
/// One synthesised note: an oscillator whose pitch slides from <see cref="Frequency"/> to
/// <see cref="EndFrequency"/> (exponentially) over its hold time, shaped by an envelope.
/// </summary>
public sealed record Voice
{
    public Waveform Wave { get; init; } = Waveform.Square;
    public float Frequency { get; init; } = 440f;
    /// <summary>Pitch at the end of the hold; equal to <see cref="Frequency"/> for no slide.</summary>
    public float EndFrequency { get; init; } = float.NaN;
    /// <summary>Seconds the note is held before it releases.</summary>
    public float Hold { get; init; } = 0.1f;
    public Envelope Envelope { get; init; } = Envelope.Short;
    public float Volume { get; init; } = 0.5f;
    /// <summary>Start within the sound, in seconds.</summary>
    public float Start { get; init; }
    /// <summary>Pulse width of the square wave (0.5 is square).</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>Vibrato depth (fraction of the pitch) and rate (Hz).</summary>
    public float VibratoDepth { get; init; }
    public float VibratoRate { get; init; } = 6f;
    /// <summary>One-pole low-pass smoothing 0..1 of the output (0 = none); softens noise and squares.</summary>
    public float LowPass { get; init; }

    public float End => Start + Envelope.Length(Hold);
}

/// <summary>A sound: voices mixed together.</summary>
public sealed record Patch(string Name, IReadOnlyList<Voice> Voices)
{
    public float Length
    {
        get
        {
            float end = 0;
            foreach (var v in Voices) end = MathF.Max(end, v.End);
            return end;
        }
    }
}

/// <summary>
/// The game's small synthesiser: renders patches into 16-bit mono PCM. Pure arithmetic with its own
/// seeded noise, so the same patch always gives the same samples.
/// </summary>
public static class Synthesizer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Renders a patch to floats (−1..1 before limiting), one channel.</summary>
    public static float[] RenderFloat(Patch patch, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(patch);
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int length = (int)MathF.Ceiling(patch.Length * sampleRate);
        var buffer = new float[Math.Max(length, 1)];
        uint noise = (uint)seed * 2654435761u | 1u;
        foreach (var v in patch.Voices) AddVoice(buffer, v, sampleRate, 0, ref noise);
        return buffer;
    }

    /// <summary>Adds one voice into a buffer, starting at the given sample offset (wrapping when asked for loops).</summary>
    public static void AddVoice(float[] buffer, Voice v, int sampleRate, int offset, ref uint noise, bool wrap = false)
    {
        if (v.Volume <= 0 || v.Frequency <= 0) return;
        float endF = float.IsNaN(v.EndFrequency) || v.EndFrequency <= 0 ? v.Frequency : v.EndFrequency;
        int start = offset + (int)(v.Start * sampleRate);
        int count = (int)(v.Envelope.Length(v.Hold) * sampleRate);
        double phase = 0;
        float lp = 0, noiseValue = 0;
        float hold = MathF.Max(v.Hold, 1e-4f);
        float ratio = endF / v.Frequency;
        for (int i = 0; i < count; i++)
        {
            int idx = start + i;
            if (idx >= buffer.Length)
            {
                if (!wrap) break;
                idx %= buffer.Length;
            }
            if (idx < 0) continue;
            float t = i / (float)sampleRate;
            float slide = MathF.Min(t / hold, 1f);
            float f = v.Frequency * MathF.Pow(ratio, slide);
            if (v.VibratoDepth > 0) f *= 1f + v.VibratoDepth * MathF.Sin(MathF.Tau * v.VibratoRate * t);
            double prev = phase;
            phase += f / sampleRate;
            if (phase >= 1) phase -= Math.Floor(phase);
            float p = (float)phase;
            float s;
            switch (v.Wave)
            {
                case Waveform.Sine: s = MathF.Sin(MathF.Tau * p); break;
                case Waveform.Square: s = p < v.Duty ? 1f : -1f; break;
                case Waveform.Saw: s = 2f * p - 1f; break;
                case Waveform.Triangle: s = p < 0.5f ? 4f * p - 1f : 3f - 4f * p; break;
                default:
                    // Noise steps at the oscillator's pitch, so a slide changes its colour.
                    if (phase < prev || i == 0)
                    {
                        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                        noiseValue = (noise & 0xFFFF) / 32767.5f - 1f;
                    }
                    s = noiseValue;
                    break;
            }
            if (v.LowPass > 0) { lp += (s - lp) * (1f - Math.Clamp(v.LowPass, 0f, 0.99f)); s = lp; }
            buffer[idx] += s * v.Volume * v.Envelope.Level(t, v.Hold);
        }
    }

    /// <summary>Renders a patch straight to 16-bit PCM.</summary>
    public static short[] Render(Patch patch, int sampleRate = DefaultSampleRate, int seed = 1) =>
        ToPcm16Unscaled(RenderSamples(patch, sampleRate, seed));

    /// <summary>
    /// Turns a float mix into 16-bit samples: scaled down when it would clip, so loud mixes never wrap around.
    /// </summary>
    public static short[] ToPcm16(float[] mix, float headroom = 0.9f)
    {
        var normal = (float[])mix.Clone();
        Normalize(normal, headroom);
        return ToPcm16Unscaled(normal);
    }

    /// <summary>Scales a mix in place so its loudest sample is at most <paramref name="headroom"/>; clears non-finite samples.</summary>
    public static void Normalize(float[] mix, float headroom = 0.9f)
    {
        float peak = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            if (!float.IsFinite(mix[i])) mix[i] = 0;
            peak = MathF.Max(peak, MathF.Abs(mix[i]));
        }
        if (peak <= headroom) return;
        float gain = headroom / peak;
        for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
    }

    /// <summary>Float samples (−1..1, clamped) to 16-bit.</summary>
    public static short[] ToPcm16Unscaled(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * 32767f);
        }
        return pcm;
    }

    /// <summary>Renders a patch to finished float samples (normalised, ready to play).</summary>
    public static float[] RenderSamples(Patch patch, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        var mix = RenderFloat(patch, sampleRate, seed);
        Normalize(mix);
        return mix;
    }

    /// <summary>16-bit mono PCM as little-endian bytes, the layout sound outputs take.</summary>
    public static byte[] ToBytes(short[] pcm)
    {
        var bytes = new byte[pcm.Length * 2];
        for (int i = 0; i < pcm.Length; i++)
        {
            bytes[2 * i] = (byte)(pcm[i] & 0xFF);
            bytes[2 * i + 1] = (byte)((pcm[i] >> 8) & 0xFF);
        }
        return bytes;
    }

    /// <summary>The frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float NoteFrequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
