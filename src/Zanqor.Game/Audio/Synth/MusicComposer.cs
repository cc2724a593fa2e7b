namespace Zanqor.Game.Audio.Synth;

/// <summary>A music loop: samples whose end joins their start without a click.</summary>
public sealed record MusicLoop(string Name, float[] Samples, int SampleRate, float Bpm, int Bars)
{
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The length of a loop of this tempo and bar count, in seconds (four beats a bar).</summary>
    public static float LengthOf(float bpm, int bars) => bars * 4 * 60f / bpm;
}

/// <summary>
/// Composes short looping tunes from a seed: a chord progression in a minor or major key, a bass
/// line, an arpeggio, a simple lead and a drum beat, every note rendered by the synthesiser.
/// </summary>
public static class MusicComposer
{
    public const string Home = "music_home";
    public const string Battle1 = "music_battle_1";
    public const string Battle2 = "music_battle_2";
    public const string Battle3 = "music_battle_3";

    /// <summary>The game's loops: (name, seed, tempo, minor key).</summary>
    public static readonly (string Name, int Seed, float Bpm, bool Minor)[] Tracks =
    {
        (Home, 11, 100, false),
        (Battle1, 23, 132, true),
        (Battle2, 37, 140, true),
        (Battle3, 41, 126, false),
    };

    public const int BarsPerLoop = 8;

    public static IReadOnlyList<MusicLoop> ComposeAll(int sampleRate = Synthesizer.DefaultSampleRate)
    {
        var loops = new List<MusicLoop>();
        var made = new MusicLoop[Tracks.Length];
        Parallel.For(0, Tracks.Length, i => made[i] = Compose(Tracks[i].Name, Tracks[i].Seed, Tracks[i].Bpm, Tracks[i].Minor, BarsPerLoop, sampleRate));
        loops.AddRange(made);
        return loops;
    }

    public static MusicLoop Compose(string name, int seed, float bpm, bool minor, int bars = 8, int sampleRate = Synthesizer.DefaultSampleRate)
    {
        if (bars < 1 || bars > 64) throw new ArgumentOutOfRangeException(nameof(bars));
        if (!(bpm >= 40 && bpm <= 240)) throw new ArgumentOutOfRangeException(nameof(bpm));
        var rng = new Random(seed);
        float beat = 60f / bpm;
        float bar = beat * 4;
        int length = (int)MathF.Round(bars * bar * sampleRate);
        var mix = new float[length];
        uint noise = (uint)seed * 2246822519u | 1u;

        int root = 45 + rng.Next(0, 7); // A2 .. E3
        int[] scale = minor ? new[] { 0, 2, 3, 5, 7, 8, 10 } : new[] { 0, 2, 4, 5, 7, 9, 11 };
        int[][] progressions = minor
            ? new[] { new[] { 0, 5, 2, 6 }, new[] { 0, 3, 5, 4 }, new[] { 0, 6, 5, 6 } }
            : new[] { new[] { 0, 4, 5, 3 }, new[] { 0, 5, 3, 4 }, new[] { 0, 3, 4, 4 } };
        var prog = progressions[rng.Next(progressions.Length)];

        int Degree(int d) => root + scale[((d % 7) + 7) % 7] + 12 * (int)Math.Floor(d / 7.0);

        for (int b = 0; b < bars; b++)
        {
            int chord = prog[b % prog.Length];
            float t0 = b * bar;
            // Bass: root on eighths with an octave jump.
            for (int e = 0; e < 8; e++)
            {
                int note = Degree(chord) + (e % 4 == 3 ? 12 : 0);
                Add(mix, sampleRate, ref noise, new Voice { Wave = Waveform.Triangle, Frequency = Synthesizer.NoteFrequency(note), Start = t0 + e * beat / 2, Hold = beat * 0.4f, Envelope = Envelope.Short with { Release = 0.04f }, Volume = 0.32f });
            }
            // Arpeggio over the chord on sixteenths.
            int[] arp = { 0, 2, 4, 7 };
            for (int s = 0; s < 16; s++)
            {
                int note = Degree(chord + arp[s % 4]) + 24;
                Add(mix, sampleRate, ref noise, new Voice { Wave = Waveform.Square, Duty = 0.25f, Frequency = Synthesizer.NoteFrequency(note), Start = t0 + s * beat / 4, Hold = beat * 0.15f, Envelope = Envelope.Pluck with { Decay = beat * 0.2f }, Volume = 0.07f, LowPass = 0.3f });
            }
            // Lead: a few notes of the scale, landing on a chord tone.
            int lead = chord + 7;
            for (int q = 0; q < 4; q++)
            {
                if (rng.NextDouble() < 0.25) continue;
                lead += rng.Next(-2, 3);
                lead = Math.Clamp(lead, chord + 4, chord + 11);
                float len = rng.NextDouble() < 0.3 ? beat * 0.45f : beat * 0.9f;
                Add(mix, sampleRate, ref noise, new Voice { Wave = Waveform.Square, Duty = 0.5f, Frequency = Synthesizer.NoteFrequency(Degree(lead) + 12), Start = t0 + q * beat, Hold = len, VibratoDepth = 0.006f, VibratoRate = 5.5f, Envelope = new Envelope(0.01f, 0.08f, 0.6f, 0.08f), Volume = 0.08f, LowPass = 0.45f });
            }
            // Drums: kick on 1 and 3, snare on 2 and 4, hats on eighths.
            for (int q = 0; q < 4; q++)
            {
                float at = t0 + q * beat;
                if (q % 2 == 0)
                    Add(mix, sampleRate, ref noise, new Voice { Wave = Waveform.Sine, Frequency = 150, EndFrequency = 45, Start = at, Hold = 0.12f, Envelope = new Envelope(0.001f, 0.12f, 0f, 0.03f), Volume = 0.55f });
                else
                    Add(mix, sampleRate, ref noise, new Voice { Wave = Waveform.Noise, Frequency = 7000, EndFrequency = 3000, Start = at, Hold = 0.1f, Envelope = new Envelope(0.001f, 0.12f, 0f, 0.04f), Volume = 0.22f, LowPass = 0.35f });
                for (int h = 0; h < 2; h++)
                    Add(mix, sampleRate, ref noise, new Voice { Wave = Waveform.Noise, Frequency = 16000, Start = at + h * beat / 2, Hold = 0.02f, Envelope = Envelope.Pluck with { Decay = 0.03f }, Volume = 0.06f });
            }
        }
        Synthesizer.Normalize(mix, 0.8f);
        return new MusicLoop(name, mix, sampleRate, bpm, bars);
    }

    // Tails that run past the loop's end wrap to its start, so the loop joins seamlessly.
    private static void Add(float[] mix, int sampleRate, ref uint noise, Voice v) =>
        Synthesizer.AddVoice(mix, v, sampleRate, 0, ref noise, wrap: true);
}
