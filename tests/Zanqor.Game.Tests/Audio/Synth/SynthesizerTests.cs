/*
 * Checks sound synthesis from the smallest piece upwards: envelope levels, rendered effects, pitch
 * slides, waveforms, conversion to 16-bit samples and bytes, and composed music loops. A Patch
 * holds Voices, each with a waveform and an Envelope, and Synthesizer renders it to samples.
 * MusicComposer builds loops from a seed, a tempo and a bar count. The tests call these directly
 * with no engine running, and judge the sound by numbers such as peak, average level and sign
 * changes.
 */
using Zanqor.Game.Audio.Synth;

namespace Zanqor.Game.Tests.Audio.Synth;

public sealed class SynthesizerTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 0.5f)]   // half way up the attack
    [InlineData(0.02f, 1f)]     // top of the attack
    [InlineData(0.07f, 0.75f)]  // half way down the decay
    [InlineData(0.2f, 0.5f)]    // sustain
    [InlineData(0.35f, 0.25f)]  // half way through the release
    [InlineData(0.5f, 0f)]      // over
    public void Envelope_goes_up_down_holds_and_releases(float t, float expected)
    {
        // Attack 0.02 s, decay 0.1 s, sustain level 0.5, release 0.1 s. At 0.07 s the decay is
        // half done, so the level is 1 - 0.25 = 0.75. At 0.35 s the release is half done, so it is
        // 0.25. The length is hold plus release, 0.3 + 0.1 = 0.4 s.
        var env = new Envelope(0.02f, 0.1f, 0.5f, 0.1f);
        Assert.Equal(expected, env.Level(t, hold: 0.3f), 3);
        Assert.Equal(0.4f, env.Length(0.3f), 4);
    }

    [Fact]
    public void A_note_let_go_during_its_attack_releases_from_where_it_was()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.1f);
        // Let go at 0.05 s, half way up the 0.1 s attack, the level is 0.5. Another 0.05 s is half
        // the release, which leaves 0.25.
        Assert.Equal(0.5f, env.Level(0.05f, hold: 0.05f), 3);
        Assert.Equal(0.25f, env.Level(0.1f, hold: 0.05f), 3);
    }

    [Fact]
    public void Every_effect_renders_audible_unclipped_and_repeatably()
    {
        var names = new HashSet<string>();
        foreach (var patch in SoundLibrary.All())
        {
            // Clips are looked up by name, so two patches may not share one.
            Assert.True(names.Add(patch.Name), $"two effects are named {patch.Name}");
            var a = Synthesizer.RenderSamples(patch);
            var b = Synthesizer.RenderSamples(patch);
            // Two renders must match sample for sample, so noise has to restart from the same
            // state each time.
            Assert.Equal(a, b);
            // The sample count is rounded up, so a fraction of a sample at the end still gets one.
            Assert.Equal((int)MathF.Ceiling(patch.Length * Synthesizer.DefaultSampleRate), a.Length);
            float peak = 0;
            foreach (var s in a)
            {
                Assert.True(float.IsFinite(s));
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            Assert.True(peak > 0.05f, $"{patch.Name} is nearly silent ({peak})");
            // Peaks may reach 0.9 of full scale; the extra 0.0001 allows for rounding.
            Assert.True(peak <= 0.9001f, $"{patch.Name} clips ({peak})");
            Assert.InRange(patch.Length, 0.02f, 3f);
        }
        foreach (var expected in new[] { SoundLibrary.Shot, SoundLibrary.Hit, SoundLibrary.Coin, SoundLibrary.PowerUp, SoundLibrary.ButtonClick, SoundLibrary.Victory, SoundLibrary.Lose, "monster_die_small_1", "monster_die_big_3" })
            Assert.Contains(expected, names);
    }

    [Fact]
    public void Pitch_slides_from_start_to_end_frequency()
    {
        const int rate = 44100;
        // With sustain at 1 the loudness stays level, so only the pitch changes over the 0.5 s.
        var patch = new Patch("slide", new[] { new Voice { Wave = Waveform.Sine, Frequency = 2000, EndFrequency = 500, Hold = 0.5f, Envelope = new Envelope(0.001f, 0.001f, 1f, 0.01f), Volume = 0.5f } });
        var s = Synthesizer.RenderFloat(patch, rate);
        static int Crossings(float[] x, int from, int count)
        {
            int n = 0;
            // Counts changes of sign between neighbouring samples; zero counts as positive.
            for (int i = from + 1; i < from + count; i++) if ((x[i - 1] < 0) != (x[i] < 0)) n++;
            return n;
        }
        int window = rate / 50; // 20 ms
        // Two crossings a cycle: ~2000 Hz gives ~80 in 20 ms at the start, ~500 Hz ~20 at the end.
        Assert.InRange(Crossings(s, 0, window), 70, 90);
        // The window runs from 0.48 to 0.5 s, the last 20 ms before the release. The pitch is
        // still gliding there, so the count may lie a little above 20.
        Assert.InRange(Crossings(s, (int)(0.48f * rate), window), 17, 25);
    }

    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Noise)]
    public void Oscillators_stay_within_their_volume(Waveform wave)
    {
        var patch = new Patch("w", new[] { new Voice { Wave = wave, Frequency = 330, Hold = 0.1f, Envelope = new Envelope(0.001f, 0.001f, 1f, 0.001f), Volume = 0.4f } });
        var s = Synthesizer.RenderFloat(patch);
        float peak = 0, sum = 0;
        foreach (var x in s) { peak = MathF.Max(peak, MathF.Abs(x)); sum += MathF.Abs(x); }
        Assert.True(peak <= 0.4001f, $"{wave} peaks at {peak}");
        // The very short attack keeps nearly the whole note at full level. A full-range triangle
        // or saw at volume 0.4 averages about 0.2 and a sine about 0.25, so 0.1 leaves room.
        Assert.True(sum / s.Length > 0.1f, $"{wave} is too quiet");
    }

    [Fact]
    public void Loud_mixes_are_scaled_instead_of_wrapping_around()
    {
        // The largest size here is 3, so values are divided by 3 and scaled to 0.9 of full range:
        // 2 becomes 19660 and -3 becomes -29490. NaN does not count towards the peak and turns
        // into 0.
        var pcm = Synthesizer.ToPcm16(new[] { 2f, -3f, 0.5f, float.NaN });
        Assert.Equal((short)MathF.Round(2f / 3f * 0.9f * 32767f), pcm[0]);
        Assert.Equal((short)MathF.Round(-0.9f * 32767f), pcm[1]);
        Assert.True(pcm[2] > 0);
        Assert.Equal(0, pcm[3]);
        var bytes = Synthesizer.ToBytes(new short[] { 0x1234, -2 });
        // The low byte comes first: 0x1234 gives 34 12, and -2, which is 0xFFFE, gives FE FF.
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFE, 0xFF }, bytes);
    }

    [Fact]
    public void Music_loops_are_whole_bars_audible_and_join_without_a_click()
    {
        var loop = MusicComposer.Compose("t", seed: 5, bpm: 120, minor: true, bars: 2, sampleRate: 22050);
        Assert.Equal(MusicLoop.LengthOf(120, 2), loop.Seconds, 3);
        // At 120 beats a minute a beat lasts 0.5 s, so two bars of four beats last 4 s.
        Assert.Equal(4f, loop.Seconds, 3);
        float peak = 0;
        foreach (var s in loop.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.3f, 0.8001f);
        // The step from the last sample to the first is no bigger than steps inside the loop.
        float maxStep = 0;
        for (int i = 1; i < loop.Samples.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(loop.Samples[i] - loop.Samples[i - 1]));
        Assert.True(MathF.Abs(loop.Samples[0] - loop.Samples[^1]) <= maxStep);

        // The seed alone decides the variation: equal arguments repeat the loop exactly, and
        // changing only the seed gives other samples.
        var again = MusicComposer.Compose("t", seed: 5, bpm: 120, minor: true, bars: 2, sampleRate: 22050);
        Assert.Equal(loop.Samples, again.Samples);
        var other = MusicComposer.Compose("t", seed: 6, bpm: 120, minor: true, bars: 2, sampleRate: 22050);
        Assert.NotEqual(loop.Samples, other.Samples);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(65)]
    public void Music_refuses_silly_lengths(int bars) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MusicComposer.Compose("t", 1, 120, false, bars));
}
