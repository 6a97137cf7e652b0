/// <summary>
/// Every sound of the game, synthesised from code: the effects by name, and the two music loops.
/// Designers pick among these names in config/sound.json.
/// </summary>
public static class SoundRecipes
{
    // Semitones from A4.
    private const int C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, B4 = 2;
    /// <summary>
    /// Twelve semitones double the frequency, so C5 is C4 + 12 = 3, about 523 Hz. Notes without a
    /// constant are written as offsets: B4 + 12 is the B above, and G4 - 1 is the semitone below
    /// G4.
    /// </summary>
    private const int C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, C6 = 15, E6 = 19, G6 = 22, A6 = 24, B6 = 26, D7 = 29, G7 = 34;

    /// <summary>
    /// Each value is a function, so building the table renders nothing, and each call mixes into a
    /// new Synth. When adding a recipe, make the Synth long enough for its last note, because
    /// samples past the end wrap round and sound at the start.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> Effects = new Dictionary<string, Func<float[]>>
    {
        ["inflate"] = () => new Synth(0.34f)
            .Tone(0f, 0.34f, 260f, 620f, Wave.Triangle, 0.6f, 0.03f, 0.08f, vibratoHz: 28f, vibratoDepth: 0.03f)
            .Noise(0f, 0.34f, 0.35f, 900f, 2600f, 0.05f, 0f, 0.1f).Normalized(0.8f),
        ["inflateHigh"] = () => new Synth(0.22f)
            .Tone(0f, 0.22f, 420f, 900f, Wave.Triangle, 0.6f, 0.02f, 0.06f, vibratoHz: 32f, vibratoDepth: 0.03f)
            .Noise(0f, 0.22f, 0.3f, 1200f, 3200f, 0.03f, 0f, 0.06f).Normalized(0.75f),
        ["pop"] = () => new Synth(0.16f)
            .Noise(0f, 0.16f, 1f, 6000f, 1500f, 0.001f, 32f, 0.03f)
            .Tone(0f, 0.07f, 190f, 60f, Wave.Sine, 0.7f, 0.001f, 0.04f).Normalized(0.9f),
        ["coin"] = () => new Synth(0.3f)
            .Tone(0f, 0.07f, Synth.Hz(B4 + 12), Synth.Hz(B4 + 12), Wave.Square, 0.5f, 0.002f, 0.01f, duty: 0.25f)
            .Tone(0.07f, 0.23f, Synth.Hz(E6), Synth.Hz(E6), Wave.Square, 0.5f, 0.002f, 0.2f, duty: 0.25f).Normalized(0.7f),
        ["pickup"] = () => new Synth(0.26f)
            .Tone(0f, 0.26f, 380f, 980f, Wave.Sine, 0.7f, 0.01f, 0.1f, vibratoHz: 18f, vibratoDepth: 0.08f)
            .Bell(0.12f, 0.14f, Synth.Hz(A6), 0.25f).Normalized(0.8f),
        ["hit"] = () => new Synth(0.3f)
            .Tone(0f, 0.3f, 150f, 45f, Wave.Sine, 1f, 0.002f, 0.15f)
            .Noise(0f, 0.12f, 0.6f, 2500f, 400f, 0.001f, 20f, 0.04f)
            .Tone(0f, 0.1f, 95f, 70f, Wave.Square, 0.25f, 0.002f, 0.06f).Normalized(0.95f),
        ["fanfare"] = () => Arpeggio([C5, E5, G5, C6], 0.085f, 0.45f, Wave.Triangle),
        ["tock"] = () => new Synth(0.14f)
            .Tone(0f, 0.12f, 560f, 380f, Wave.Sine, 0.9f, 0.001f, 0.09f)
            .Tone(0f, 0.12f, 280f, 190f, Wave.Triangle, 0.4f, 0.001f, 0.09f)
            .Noise(0f, 0.02f, 0.4f, 5000f, 3000f, 0.001f, 0f, 0.01f).Normalized(0.85f),
        ["sparkle"] = () =>
        {
            var s = new Synth(0.9f);
            int[] notes = [G6, B6, D7, G7, D7, G7];
            // Bells start 0.06 s apart but last 0.5 s, so they ring over each other. The last one
            // starts at 0.3 s and ends at 0.8 s, inside the 0.9 s buffer.
            for (var i = 0; i < notes.Length; i++) s.Bell(i * 0.06f, 0.5f, Synth.Hz(notes[i]), 0.5f);
            return s.Tone(0f, 0.35f, Synth.Hz(G4), Synth.Hz(G4), Wave.Triangle, 0.35f, 0.01f, 0.3f).Normalized(0.8f);
        },
        ["jingleWin"] = () =>
        {
            var s = new Synth(1.2f);
            int[] notes = [C5, E5, G5];
            // Each note lasts 0.14 s against a step of 0.13 s, so neighbours overlap slightly
            // instead of leaving a gap.
            for (var i = 0; i < notes.Length; i++) s.Tone(i * 0.13f, 0.14f, Synth.Hz(notes[i]), Synth.Hz(notes[i]), Wave.Square, 0.35f, 0.005f, 0.04f, duty: 0.3f);
            // The closing chord enters at 0.39 s, which is 3 × 0.13, right where a fourth note
            // would start, and ends at 1.19 s of 1.2 s. Changing the step above means moving this
            // start too.
            foreach (var n in new[] { C5, E5, G5, C6 }) s.Tone(0.39f, 0.8f, Synth.Hz(n), Synth.Hz(n), Wave.Triangle, 0.3f, 0.01f, 0.5f, vibratoHz: 5f, vibratoDepth: 0.004f);
            return s.Normalized(0.85f);
        },
        ["jingleLose"] = () =>
        {
            var s = new Synth(1.4f);
            int[] notes = [G4, G4 - 1, G4 - 2];
            // Three notes fall by a semitone each, placed end to end, so they finish at 3 × 0.26 =
            // 0.78 s, where the final note begins.
            for (var i = 0; i < notes.Length; i++) s.Tone(i * 0.26f, 0.26f, Synth.Hz(notes[i]), Synth.Hz(notes[i]), Wave.Saw, 0.3f, 0.02f, 0.06f);
            // Slides down one more semitone, from about 330 Hz to 311 Hz, and ends at 1.38 s, just
            // before the buffer does.
            s.Tone(0.78f, 0.6f, Synth.Hz(G4 - 3), Synth.Hz(G4 - 4), Wave.Saw, 0.3f, 0.02f, 0.3f, vibratoHz: 6f, vibratoDepth: 0.02f);
            return s.Noise(0f, 1.4f, 0.02f, 400f, 400f).Normalized(0.7f);
        },
        ["click"] = () => new Synth(0.05f)
            .Tone(0f, 0.04f, 1900f, 1500f, Wave.Sine, 0.8f, 0.001f, 0.03f)
            .Noise(0f, 0.01f, 0.3f, 6000f, 6000f, 0.001f, 0f, 0.005f).Normalized(0.6f),
        ["chime"] = () => new Synth(0.45f)
            .Bell(0f, 0.3f, Synth.Hz(E6), 0.6f)
            .Bell(0.09f, 0.36f, Synth.Hz(A6), 0.6f).Normalized(0.8f),
        ["buzz"] = () => new Synth(0.36f)
            .Tone(0f, 0.36f, 110f, 98f, Wave.Square, 0.5f, 0.005f, 0.12f)
            .Tone(0f, 0.36f, 116f, 103f, Wave.Saw, 0.4f, 0.005f, 0.12f).Normalized(0.75f),
        ["whoosh"] = () => new Synth(0.24f)
            .Noise(0f, 0.24f, 1f, 500f, 3500f, 0.08f, 0f, 0.12f).Normalized(0.6f),
        ["whooshUp"] = () => new Synth(0.3f)
            .Noise(0f, 0.3f, 0.8f, 700f, 4000f, 0.08f, 0f, 0.14f)
            .Tone(0f, 0.3f, 300f, 820f, Wave.Sine, 0.35f, 0.05f, 0.12f).Normalized(0.6f),
    };

    /// <summary>
    /// The tempo sets the length of a loop: 32 beats take about 20.9 s at 92 bpm and 15.5 s at 124
    /// bpm.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> Loops = new Dictionary<string, Func<float[]>>
    {
        ["breeze"] = () => Song(bpm: 92, drums: false),
        ["skyrun"] = () => Song(bpm: 124, drums: true),
    };

    /// <summary>
    /// Starts the notes one step apart and holds the last for its own length. The fanfare starts
    /// its fourth note at 3 × 0.085 = 0.255 s and holds it until 0.705 s.
    /// </summary>
    private static float[] Arpeggio(int[] notes, float step, float last, Wave wave)
    {
        // The extra 0.05 s leaves silence after the last note, so rounding cannot wrap its tail
        // onto the start.
        var s = new Synth(step * (notes.Length - 1) + last + 0.05f);
        for (var i = 0; i < notes.Length; i++)
        {
            // Notes before the last run 20% past the next one's start, which joins them smoothly.
            var d = i == notes.Length - 1 ? last : step * 1.2f;
            s.Tone(i * step, d, Synth.Hz(notes[i]), Synth.Hz(notes[i]), wave, 0.5f, 0.004f, d * 0.6f);
            // Doubles the note an octave higher at under a third of its level, with the same
            // timing and fade.
            s.Tone(i * step, d, Synth.Hz(notes[i] + 12), Synth.Hz(notes[i] + 12), Wave.Sine, 0.15f, 0.004f, d * 0.6f);
        }
        return s.Normalized(0.8f);
    }

    /// <summary>
    /// Eight bars on I–V–vi–IV in C: a soft pad, a walking bass, a light lead and, for the run, a beat.
    /// Every note ends before the loop does or wraps into its start, so the loop has no seam.
    /// </summary>
    private static float[] Song(int bpm, bool drums)
    {
        var beat = 60f / bpm;
        var bar = beat * 4f;
        // The buffer is eight bars long, so the end of the last bar meets the start of the first
        // when the clip repeats.
        var s = new Synth(bar * 8f);
        // The first note of each chord must be its root, because the bass line is built from
        // chord[0].
        int[][] chords = [[C4, E4, G4], [G4 - 12, B4 - 12, D4], [A4 - 12, C4, E4], [F4 - 12, A4 - 12, C4]];
        // Lead, one entry per eighth note; 99 is a rest.
        int[] lead =
        [
            E5, 99, G5, 99, C6, 99, G5, E5, D5, 99, G5, 99, B4 + 12, 99, G5, D5,
            C5, 99, E5, 99, A5, 99, E5, C5, C5, 99, F4 + 12, 99, A5, 99, G5, F4 + 12,
            E5, G5, C6, G5, E5, G5, C6, 99, D5, G5, B4 + 12, G5, D5, 99, G5, 99,
            C5, E5, A5, E5, C5, 99, E5, 99, F4 + 12, A5, C6, A5, G5, 99, E5, 99,
        ];
        // The four chords go round twice, while the lead has 64 entries, 8 bars of 8, and does not
        // repeat. More bars would need more lead entries, or the index below runs out of range.
        for (var b = 0; b < 8; b++)
        {
            var chord = chords[b % 4];
            var t0 = b * bar;
            // Each chord note fades in and back to zero within its bar, so chord changes and the
            // loop point do not click.
            foreach (var n in chord) s.Tone(t0, bar, Synth.Hz(n), Synth.Hz(n), Wave.Sine, 0.12f, 0.25f, 0.3f, vibratoHz: 4f, vibratoDepth: 0.003f);
            for (var k = 0; k < 4; k++)
            {
                // The bass plays an octave below the root and moves up a fifth, 7 semitones, on
                // the third beat. In the C bar that is -21, about 131 Hz, then -14, 196 Hz.
                var root = chord[0] - 12 + (k == 2 ? 7 : 0);
                s.Tone(t0 + k * beat, beat * 0.9f, Synth.Hz(root), Synth.Hz(root), Wave.Triangle, 0.32f, 0.01f, 0.12f);
                // Skips just the drums of this beat; the bass is already mixed in and the lead has
                // its own loop.
                if (!drums) continue;
                // Beats one and three get a falling low thump, beats two and four a noise burst.
                if (k % 2 == 0) s.Tone(t0 + k * beat, 0.16f, 130f, 48f, Wave.Sine, 0.55f, 0.002f, 0.1f);
                else s.Noise(t0 + k * beat, 0.14f, 0.3f, 3500f, 1800f, 0.002f, 25f, 0.05f);
                // Falls halfway between two beats, giving a short tick on the offbeat.
                s.Noise(t0 + (k + 0.5f) * beat, 0.05f, 0.12f, 8000f, 8000f, 0.001f, 60f, 0.02f);
            }
            for (var e = 0; e < 8; e++)
            {
                // Bar 2, eighth 4 reads entry 20, which is A5, or 880 Hz.
                var n = lead[b * 8 + e];
                // Without this skip a rest would be rendered as a tone 99 semitones above A4.
                if (n == 99) continue;
                var start = t0 + e * beat / 2f;
                // The note fills 0.45 of a beat out of the 0.5 between entries, so repeated notes
                // stay distinct. The duty value affects the square wave alone and is ignored for
                // the triangle.
                s.Tone(start, beat * 0.45f, Synth.Hz(n), Synth.Hz(n), drums ? Wave.Square : Wave.Triangle, drums ? 0.12f : 0.2f, 0.01f, 0.12f, duty: 0.25f);
            }
        }
        // Must come last: it scales what has been mixed so far, and overlapping parts add up to a
        // peak not known before.
        return s.Normalized(0.7f);
    }
}
