/*
 * Describes the game's sound effects as data: each is a named Patch holding the Voice records that
 * Synthesizer later mixes into samples, and nothing is rendered here. All is the entry point; it
 * writes most patches out voice by voice and leaves repeated shapes to Pop, Arpeggio and Jingle,
 * with Concat layering two voice sets into one sound. The name constants tie patches to their
 * users, since DataAudioList looks clips up by the same constants. Monster deaths are the
 * exception: All and DataAudioList each build the numbered names from a stem, so the two numbering
 * schemes must agree.
 */
namespace Zanqor.Game.Audio.Synth;

/// <summary>
/// The game's sound effects as synthesiser patches, by clip name. Names are what the game asks the
/// audio output to play.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// DataAudioList.CreateDefault reads many of these constants, so changing a text here changes
    /// the patch and the lookup together. A name that its registry does not hold yields a clip of
    /// zero length that carries only the name, plus one warning per name.
    /// </summary>
    public const string Shot = "shot";
    public const string ShotHeavy = "shot_heavy";
    public const string Laser = "laser";
    public const string Hit = "hit";
    public const string Critical = "critical";
    /// <summary>
    /// This and the medium and big names below are stems, not playable names: All adds "_1" to "_3"
    /// to them, and no patch is registered under the bare stem.
    /// </summary>
    public const string MonsterDieSmall = "monster_die_small";
    public const string MonsterDieMedium = "monster_die_medium";
    public const string MonsterDieBig = "monster_die_big";
    public const string Explosion = "explosion";
    public const string Coin = "coin";
    public const string CollectItem = "collect_item";
    public const string PowerUp = "power_up";
    public const string PowerDown = "power_down";
    public const string PlayerHit = "player_hit";
    public const string PlayerDie = "player_die";
    public const string FreezeStart = "freeze_start";
    public const string FreezeFinish = "freeze_finish";
    public const string ButtonClick = "button_click";
    public const string UpgradeSuccess = "upgrade_success";
    public const string CollectIdleCoin = "collect_idle_coin";
    public const string NextLevel = "next_level";
    public const string ShowReward = "show_reward";
    public const string PopupToast = "popup_toast";
    public const string PopupMessage = "popup_message";
    public const string Victory = "victory";
    public const string Lose = "lose";
    public const string StarSuccess = "star_success";
    public const string StarFailed = "star_failed";

    /// <summary>How many variants each monster-death pop has (named <c>monster_die_small_1</c> and so on).</summary>
    public const int DeathVariants = 3;

    /// <summary>
    /// Turns a MIDI note into hertz for the tables below. Twelve steps double the pitch: N(69) is
    /// 440, N(81) is 880, so a slide from N(60) to N(84) climbs two octaves.
    /// </summary>
    private static float N(int midi) => Synthesizer.NoteFrequency(midi);

    /// <summary>Every effect of the game, freshly built.</summary>
    public static IReadOnlyList<Patch> All()
    {
        // Voices without a Start begin together at 0, and those without an EndFrequency keep one
        // pitch, because the NaN default makes AddVoice reuse Frequency. A slide covers only the
        // Hold; the release stays at the end pitch. For Noise, Frequency is the rate at which new
        // random values are drawn, so lower means duller. Volumes set real loudness between
        // effects, as Normalize only scales down mixes that peak above 0.9: the two shot voices
        // total at most 0.105 and stay that soft.
        var list = new List<Patch>
        {
            // The gun plays its shot at full volume several times a second, so the clip itself is soft.
            new(Shot, new[]
            {
                new Voice { Wave = Waveform.Square, Frequency = 1400, EndFrequency = 500, Hold = 0.05f, Duty = 0.25f, Envelope = Envelope.Pluck with { Decay = 0.06f }, Volume = 0.077f },
                new Voice { Wave = Waveform.Noise, Frequency = 9000, EndFrequency = 3000, Hold = 0.03f, Envelope = Envelope.Pluck with { Decay = 0.03f }, Volume = 0.028f, LowPass = 0.3f },
            }),
            new(ShotHeavy, new[]
            {
                new Voice { Wave = Waveform.Saw, Frequency = 500, EndFrequency = 120, Hold = 0.12f, Envelope = Envelope.Pluck with { Decay = 0.14f }, Volume = 0.3f },
                new Voice { Wave = Waveform.Noise, Frequency = 4000, EndFrequency = 800, Hold = 0.08f, Envelope = Envelope.Pluck, Volume = 0.15f, LowPass = 0.5f },
            }),
            new(Laser, new[]
            {
                new Voice { Wave = Waveform.Saw, Frequency = 1800, EndFrequency = 900, Hold = 0.25f, VibratoDepth = 0.03f, VibratoRate = 30, Envelope = new Envelope(0.005f, 0.1f, 0.6f, 0.08f), Volume = 0.18f, LowPass = 0.4f },
            }),
            new(Hit, new[]
            {
                new Voice { Wave = Waveform.Noise, Frequency = 6000, EndFrequency = 1500, Hold = 0.04f, Envelope = Envelope.Pluck with { Decay = 0.05f }, Volume = 0.25f, LowPass = 0.4f },
                new Voice { Wave = Waveform.Triangle, Frequency = 320, EndFrequency = 180, Hold = 0.05f, Envelope = Envelope.Pluck with { Decay = 0.06f }, Volume = 0.25f },
            }),
            new(Critical, new[]
            {
                new Voice { Wave = Waveform.Square, Frequency = 900, EndFrequency = 1800, Hold = 0.06f, Duty = 0.3f, Envelope = Envelope.Pluck, Volume = 0.2f },
                new Voice { Wave = Waveform.Noise, Frequency = 8000, Hold = 0.05f, Envelope = Envelope.Pluck, Volume = 0.15f, LowPass = 0.3f },
            }),
            new(Explosion, new[]
            {
                new Voice { Wave = Waveform.Noise, Frequency = 3000, EndFrequency = 300, Hold = 0.35f, Envelope = new Envelope(0.003f, 0.3f, 0.3f, 0.3f), Volume = 0.5f, LowPass = 0.7f },
                new Voice { Wave = Waveform.Sine, Frequency = 110, EndFrequency = 40, Hold = 0.3f, Envelope = new Envelope(0.003f, 0.25f, 0.4f, 0.2f), Volume = 0.5f },
            }),
            new(Coin, new[]
            {
                new Voice { Wave = Waveform.Square, Frequency = N(83), Hold = 0.05f, Duty = 0.5f, Envelope = Envelope.Short, Volume = 0.18f },
                new Voice { Wave = Waveform.Square, Frequency = N(88), Hold = 0.14f, Duty = 0.5f, Start = 0.06f, Envelope = Envelope.Short with { Release = 0.12f }, Volume = 0.18f },
            }),
            new(CollectItem, Arpeggio(new[] { 72, 76, 79, 84 }, 0.05f, Waveform.Triangle, 0.3f)),
            new(PowerUp, new[]
            {
                new Voice { Wave = Waveform.Square, Frequency = N(60), EndFrequency = N(84), Hold = 0.35f, Duty = 0.35f, VibratoDepth = 0.02f, VibratoRate = 12, Envelope = new Envelope(0.01f, 0.1f, 0.7f, 0.15f), Volume = 0.18f },
                new Voice { Wave = Waveform.Triangle, Frequency = N(72), EndFrequency = N(96), Hold = 0.35f, Envelope = new Envelope(0.01f, 0.1f, 0.7f, 0.15f), Volume = 0.2f },
            }),
            new(PowerDown, new[]
            {
                new Voice { Wave = Waveform.Square, Frequency = N(72), EndFrequency = N(48), Hold = 0.4f, Duty = 0.4f, VibratoDepth = 0.04f, VibratoRate = 8, Envelope = new Envelope(0.01f, 0.1f, 0.7f, 0.15f), Volume = 0.18f },
            }),
            new(PlayerHit, new[]
            {
                new Voice { Wave = Waveform.Saw, Frequency = 300, EndFrequency = 90, Hold = 0.18f, Envelope = new Envelope(0.002f, 0.1f, 0.5f, 0.1f), Volume = 0.3f },
                new Voice { Wave = Waveform.Noise, Frequency = 2500, EndFrequency = 600, Hold = 0.15f, Envelope = Envelope.Pluck with { Decay = 0.15f }, Volume = 0.25f, LowPass = 0.5f },
            }),
            new(PlayerDie, new[]
            {
                new Voice { Wave = Waveform.Noise, Frequency = 2500, EndFrequency = 150, Hold = 0.7f, Envelope = new Envelope(0.003f, 0.4f, 0.4f, 0.4f), Volume = 0.5f, LowPass = 0.75f },
                new Voice { Wave = Waveform.Square, Frequency = N(64), EndFrequency = N(28), Hold = 0.8f, Duty = 0.5f, Envelope = new Envelope(0.01f, 0.3f, 0.6f, 0.3f), Volume = 0.2f },
            }),
            new(FreezeStart, new[]
            {
                new Voice { Wave = Waveform.Sine, Frequency = N(96), EndFrequency = N(84), Hold = 0.3f, VibratoDepth = 0.01f, VibratoRate = 20, Envelope = Envelope.Pad with { Attack = 0.02f }, Volume = 0.2f },
                new Voice { Wave = Waveform.Noise, Frequency = 12000, Hold = 0.3f, Envelope = Envelope.Pad with { Attack = 0.02f }, Volume = 0.06f, LowPass = 0.2f },
            }),
            new(FreezeFinish, new[]
            {
                new Voice { Wave = Waveform.Noise, Frequency = 9000, EndFrequency = 3000, Hold = 0.15f, Envelope = Envelope.Pluck with { Decay = 0.2f }, Volume = 0.25f, LowPass = 0.3f },
                new Voice { Wave = Waveform.Triangle, Frequency = N(91), EndFrequency = N(79), Hold = 0.12f, Envelope = Envelope.Pluck with { Decay = 0.15f }, Volume = 0.2f },
            }),
            new(ButtonClick, new[]
            {
                new Voice { Wave = Waveform.Square, Frequency = 1100, EndFrequency = 900, Hold = 0.02f, Duty = 0.5f, Envelope = Envelope.Pluck with { Decay = 0.03f }, Volume = 0.18f },
                new Voice { Wave = Waveform.Sine, Frequency = 2200, Hold = 0.01f, Envelope = Envelope.Pluck with { Decay = 0.02f }, Volume = 0.12f },
            }),
            new(UpgradeSuccess, Arpeggio(new[] { 67, 71, 74, 79, 83 }, 0.045f, Waveform.Square, 0.16f)),
            new(CollectIdleCoin, Concat(Arpeggio(new[] { 84, 88, 91 }, 0.05f, Waveform.Square, 0.14f), Arpeggio(new[] { 86, 89, 93 }, 0.05f, Waveform.Square, 0.12f, 0.18f))),
            new(NextLevel, Arpeggio(new[] { 60, 64, 67, 72, 76, 79 }, 0.06f, Waveform.Triangle, 0.28f)),
            new(ShowReward, new[]
            {
                new Voice { Wave = Waveform.Triangle, Frequency = N(72), EndFrequency = N(79), Hold = 0.2f, Envelope = Envelope.Pad, Volume = 0.25f },
                new Voice { Wave = Waveform.Sine, Frequency = N(84), EndFrequency = N(91), Hold = 0.2f, Start = 0.05f, Envelope = Envelope.Pad, Volume = 0.15f },
            }),
            new(PopupToast, new[]
            {
                new Voice { Wave = Waveform.Sine, Frequency = N(81), Hold = 0.05f, Envelope = Envelope.Short, Volume = 0.22f },
                new Voice { Wave = Waveform.Sine, Frequency = N(86), Hold = 0.08f, Start = 0.06f, Envelope = Envelope.Short, Volume = 0.22f },
            }),
            new(PopupMessage, new[]
            {
                new Voice { Wave = Waveform.Triangle, Frequency = N(76), EndFrequency = N(83), Hold = 0.12f, Envelope = Envelope.Short, Volume = 0.25f },
            }),
            new(Victory, Jingle(new[] { 72, 76, 79, 84, 79, 84, 88 }, new[] { 0.12f, 0.12f, 0.12f, 0.24f, 0.12f, 0.12f, 0.6f })),
            new(Lose, Jingle(new[] { 67, 66, 65, 64 }, new[] { 0.25f, 0.25f, 0.25f, 0.7f }, Waveform.Saw, vibrato: 0.012f)),
            new(StarSuccess, Arpeggio(new[] { 79, 84, 88 }, 0.06f, Waveform.Sine, 0.3f)),
            new(StarFailed, new[] { new Voice { Wave = Waveform.Triangle, Frequency = N(64), EndFrequency = N(58), Hold = 0.25f, Envelope = Envelope.Short, Volume = 0.25f } }),
        };

        // Monster deaths: a wet "pop" whose pitch drops fast; bigger monsters pop lower and longer.
        for (int i = 0; i < DeathVariants; i++)
        {
            // Variants differ by pitch alone: k is 1, 1.12 and 1.24, so the small pop starts at
            // 900, 1008 and 1116 Hz while its hold and volume stay the same.
            float k = 1f + 0.12f * i;
            // The suffix counts from 1 although i counts from 0, matching the loop in
            // DataAudioList that asks for 1 up to and including DeathVariants.
            list.Add(new Patch($"{MonsterDieSmall}_{i + 1}", Pop(900 * k, 0.07f, 0.3f)));
            list.Add(new Patch($"{MonsterDieMedium}_{i + 1}", Pop(600 * k, 0.11f, 0.38f)));
            // The added noise rumble starts with the pop but outlasts it: the pop's longest voice
            // ends at 0.18 + 0.05 = 0.23 s, the rumble at 0.3 + 0.2 = 0.5 s, which sets the length
            // of the whole patch.
            list.Add(new Patch($"{MonsterDieBig}_{i + 1}", Concat(Pop(380 * k, 0.18f, 0.45f), new[]
            {
                new Voice { Wave = Waveform.Noise, Frequency = 2000, EndFrequency = 200, Hold = 0.3f, Envelope = new Envelope(0.003f, 0.25f, 0.3f, 0.2f), Volume = 0.35f, LowPass = 0.7f },
            })));
        }
        return list;
    }

    /// <summary>
    /// Layers three voices that all start at 0. For a frequency of 600 the sine body falls to 150
    /// Hz over the full hold, and a quieter square falls from 900 to 240 Hz in 60% of it, which
    /// gives the sharp front. The noise burst keeps its own fixed pitch range, so only its length
    /// and volume follow the arguments. Frequency and volume must be above zero, or AddVoice skips
    /// the voices.
    /// </summary>
    private static Voice[] Pop(float frequency, float hold, float volume) => new[]
    {
        new Voice { Wave = Waveform.Sine, Frequency = frequency, EndFrequency = frequency * 0.25f, Hold = hold, Envelope = new Envelope(0.002f, hold, 0.2f, 0.05f), Volume = volume },
        new Voice { Wave = Waveform.Square, Frequency = frequency * 1.5f, EndFrequency = frequency * 0.4f, Hold = hold * 0.6f, Duty = 0.2f, Envelope = Envelope.Pluck with { Decay = hold }, Volume = volume * 0.35f },
        new Voice { Wave = Waveform.Noise, Frequency = 5000, EndFrequency = 1200, Hold = hold * 0.5f, Envelope = Envelope.Pluck with { Decay = hold * 0.6f }, Volume = volume * 0.4f, LowPass = 0.5f },
    };

    /// <summary>
    /// Plays the notes one after another, a fixed step apart; start shifts the whole run so that it
    /// can follow another. Four notes at a step of 0.05 begin at 0, 0.05, 0.10 and 0.15 s, and the
    /// last ends at 0.15 + 0.125 + 0.2 = 0.475 s.
    /// </summary>
    private static Voice[] Arpeggio(int[] notes, float step, Waveform wave, float volume, float start = 0)
    {
        var v = new Voice[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            // The final note rings out with a longer hold and release; a single note counts as
            // final too.
            bool last = i == notes.Length - 1;
            // Earlier notes hold for the full step, so their 0.05 s release sounds under the next
            // note and leaves no gap. Duty matters only when wave is Square; other waveforms
            // ignore it.
            v[i] = new Voice
            {
                Wave = wave, Frequency = N(notes[i]), Start = start + i * step, Hold = last ? step * 2.5f : step,
                Duty = 0.4f, Envelope = Envelope.Short with { Release = last ? 0.2f : 0.05f }, Volume = volume,
            };
        }
        return v;
    }

    /// <summary>
    /// Plays a melody with its own length for each note, doubled by a triangle an octave below. The
    /// arrays run in parallel: lengths needs at least as many entries as notes, otherwise the
    /// indexing throws, and extra entries are ignored.
    /// </summary>
    private static Voice[] Jingle(int[] notes, float[] lengths, Waveform wave = Waveform.Square, float vibrato = 0f)
    {
        var v = new List<Voice>();
        // Start of the current note in seconds, the sum of the lengths before it.
        float t = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            // Holding 90% of the slot lets the release begin before the next note. In a 0.12 s
            // slot the hold ends at 0.108 s and the tail fades until 0.208 s, overlapping its
            // successor. Only the saw is smoothed, to dull its bright edge.
            v.Add(new Voice { Wave = wave, Frequency = N(notes[i]), Start = t, Hold = lengths[i] * 0.9f, Duty = 0.4f, VibratoDepth = vibrato, Envelope = Envelope.Short with { Release = 0.1f }, Volume = 0.16f, LowPass = wave == Waveform.Saw ? 0.5f : 0 });
            // Twelve MIDI steps down halves the frequency. This voice gets no vibrato, so the bass
            // stays steady while the melody wavers.
            v.Add(new Voice { Wave = Waveform.Triangle, Frequency = N(notes[i] - 12), Start = t, Hold = lengths[i] * 0.9f, Envelope = Envelope.Short with { Release = 0.1f }, Volume = 0.22f });
            t += lengths[i];
        }
        return v.ToArray();
    }

    /// <summary>
    /// Joins the arrays, not the times: every voice keeps its Start, so both sets sound together
    /// unless the second was built with an offset. CollectIdleCoin passes 0.18 for that, which
    /// brings its second run in while the last note of the first still rings.
    /// </summary>
    private static Voice[] Concat(Voice[] a, Voice[] b)
    {
        var r = new Voice[a.Length + b.Length];
        a.CopyTo(r, 0);
        // Keeping a before b matters for noise: RenderFloat hands one noise state from voice to
        // voice, so swapping noise voices changes the samples.
        b.CopyTo(r, a.Length);
        return r;
    }
}
