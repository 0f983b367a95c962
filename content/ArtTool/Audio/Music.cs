/*
 * Renders a named track to one seamless loop of samples. Render looks up the track's settings,
 * draws two four-bar phrases from a seeded random generator, then walks the bars and adds bass,
 * pad, arpeggio, lead and drums into a wrapping Clip. Pitches start as scale degrees, become MIDI
 * note numbers in Degree and then Hz in F; times are counted in beats and handed to Clip in
 * seconds. Echo and level come last because they work on the finished mix. LoopSamples repeats the
 * length sum of Render without rendering, so the two must change together.
 */
namespace ArtTool.Audio;

/// <summary>Four music loops. Every note is written modulo the loop length, so a note's tail that runs past the end
/// sounds at the start: the loop has no seam.</summary>
public static class Music
{
    /// <summary>Groove: "Soft" kick and snare on the half bar, "Four" a kick on every beat with off-beat hats, "Chip" quick arpeggios.</summary>
    enum Groove { Soft, Four, Swing, Chip }

    /// <summary>
    /// Root is a MIDI note number, and each inner array of Chords holds the degree its chord is
    /// built on. Seed feeds both the melody and the clip's noise. Brightness scales only the pad
    /// and the mallet arpeggio. A Sine lead is played as a mallet, any other wave as a sustained
    /// tone.
    /// </summary>
    sealed record Track(int Bpm, int Root, int[][] Chords, int Bars, uint Seed, Wave Lead, Groove Groove, bool Drums, double Brightness);

    /// <summary>
    /// Semitones above the root for the seven degrees of the scale.
    /// </summary>
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };

    // chords as scale degrees (0-based) of a major key; each entry lasts one bar
    static readonly Dictionary<string, Track> Tracks = new()
    {
        ["MainMenuMusic"] = new(100, 60, new[] { new[] { 0 }, new[] { 4 }, new[] { 5 }, new[] { 3 } }, 16, 11, Wave.Sine, Groove.Soft, true, 0.8),
        ["GameMusic1"] = new(120, 65, new[] { new[] { 0 }, new[] { 5 }, new[] { 3 }, new[] { 4 } }, 16, 23, Wave.Triangle, Groove.Four, true, 1.0),
        ["GameMusic2"] = new(112, 67, new[] { new[] { 0 }, new[] { 3 }, new[] { 0 }, new[] { 4 } }, 16, 37, Wave.Sine, Groove.Swing, true, 0.9),
        ["GameMusic3"] = new(126, 62, new[] { new[] { 5 }, new[] { 3 }, new[] { 0 }, new[] { 4 } }, 18, 41, Wave.Square, Groove.Chip, true, 1.0),
    };

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz: 12 notes up doubles the frequency, so 81 gives
    /// 880.
    /// </summary>
    static double F(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>
    /// Degrees may be negative or above 6: floor division picks the octave and the double modulo
    /// keeps the index within 0 to 6. With root 60, degree 8 is 60 + 12 + 2 = 74, and degree -1 is
    /// 60 - 12 + 11 = 59.
    /// </summary>
    static int Degree(int root, int degree)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        int d = ((degree % 7) + 7) % 7;
        return root + oct * 12 + Major[d];
    }

    public static int LoopSamples(string name)
    {
        var t = Tracks[name];
        // The beat is rounded to whole samples before it is multiplied, so all beats are equally
        // long. At 120 bpm a beat is 11025 samples, and 16 bars make 705600. An unknown name
        // throws at the lookup above.
        int beat = (int)Math.Round(60.0 / t.Bpm * Clip.Rate);
        return t.Bars * 4 * beat;
    }

    public static float[] Render(string name)
    {
        var t = Tracks[name];
        int beatS = (int)Math.Round(60.0 / t.Bpm * Clip.Rate);
        int total = t.Bars * 4 * beatS;
        // Clip rounds seconds times rate back to a sample count, which gives exactly total again.
        // Wrapping sends tails past the last bar to the start.
        var c = new Clip(total / (double)Clip.Rate, t.Seed, wrap: true);
        // Taken from the rounded beat, not from Bpm, so that bar positions don't drift against the
        // buffer length.
        double beat = beatS / (double)Clip.Rate;
        // A fixed seed gives the same tune on each run. Both phrases draw from this one generator,
        // so an extra draw in MakePhrase, or swapping the two calls, changes the melody.
        var rng = new Random((int)t.Seed);

        // two four-bar phrases, played A A B A, so the tune is memorable but not monotonous
        var phraseA = MakePhrase(rng, t);
        var phraseB = MakePhrase(rng, t);
        for (int bar = 0; bar < t.Bars; bar++)
        {
            double at = bar * 4 * beat;
            int chordDeg = t.Chords[bar % t.Chords.Length][0];
            // Every other scale degree makes a triad that stays in key. With root 60, chord degree
            // 4 gives degrees 4, 6 and 8, which are notes 67, 71 and 74.
            int[] triad = { Degree(t.Root, chordDeg), Degree(t.Root, chordDeg + 2), Degree(t.Root, chordDeg + 4) };

            // bass
            double bassRoot = triad[0] - 24;
            // The four bass notes start at beats 0, 1.5, 2 and 3.5, each ending just before the
            // next: root, fifth above it, root, octave.
            c.Tone(at, beat * 1.4, F(bassRoot), F(bassRoot), Wave.Triangle, 0.32, 0.005, beat * 0.6);
            c.Tone(at + beat * 1.5, beat * 0.45, F(bassRoot + 7), F(bassRoot + 7), Wave.Triangle, 0.22, 0.005, beat * 0.3);
            c.Tone(at + beat * 2, beat * 1.4, F(bassRoot), F(bassRoot), Wave.Triangle, 0.3, 0.005, beat * 0.6);
            c.Tone(at + beat * 3.5, beat * 0.45, F(bassRoot + 12), F(bassRoot + 12), Wave.Triangle, 0.2, 0.005, beat * 0.3);

            // soft pad
            foreach (var n in triad) c.Tone(at, beat * 4, F(n - 12), F(n - 12), Wave.Organ, 0.05 * t.Brightness, beat * 0.5, beat * 5, 5, 0.003);

            // arpeggio, skipped in every fourth bar to let the music breathe
            if (bar % 4 != 3)
            {
                // Sixteenth notes for Chip, eighths otherwise; pos below spreads either count over
                // the four beats.
                int steps = t.Groove == Groove.Chip ? 16 : 8;
                for (int e = 0; e < steps; e++)
                {
                    // The pattern indexes the triad, and the second half of each eight steps is an
                    // octave higher.
                    int n = triad[new[] { 0, 1, 2, 1, 0, 2, 1, 2 }[e % 8]] + (e % 8 >= 4 ? 12 : 0);
                    double pos = e * 4.0 / steps;
                    // Delays the off-beats from 0.5 to 0.66 of a beat, where the Swing hats also
                    // fall.
                    if (t.Groove == Groove.Swing && e % 2 == 1) pos += 0.16;
                    if (t.Groove == Groove.Chip) c.Tone(at + pos * beat, beat * 0.22, F(n + 12), F(n + 12), Wave.Square, 0.035, 0.002, beat * 0.1);
                    else c.Mallet(at + pos * beat, F(n), 0.07 * t.Brightness, beat * 0.9);
                }
            }

            // lead melody
            var phrase = (bar / 4 % 4) == 2 ? phraseB : phraseA;
            // Bars 8 to 11 take phraseB and the other bars phraseA. In the 18-bar track, bars 16
            // and 17 come round to the first two bars of phraseA. Degrees count from an octave
            // above the root.
            foreach (var (pos, len, deg) in phrase[bar % 4])
            {
                int n = Degree(t.Root + 12, deg);
                double nat = at + pos * beat;
                // The extra 0.3 s lets a mallet note ring into the next one, while a toned note
                // stops at 95% of its length.
                if (t.Lead == Wave.Sine) c.Mallet(nat, F(n), 0.22, len * beat + 0.3);
                else c.Tone(nat, len * beat * 0.95, F(n), F(n), t.Lead, 0.16, 0.01, len * beat * 0.8, 5, 0.004);
                c.Bell(nat, F(n + 12), 0.03, 0.15);
            }

            if (t.Drums)
                switch (t.Groove)
                {
                    case Groove.Soft:
                        c.Kick(at, 0.4); c.Snare(at + 2 * beat, 0.16);
                        if (bar % 2 == 1) c.Kick(at + 2.5 * beat, 0.25);
                        for (int h = 0; h < 4; h++) c.Hat(at + h * beat + beat / 2, 0.06, 0.08);
                        break;
                    case Groove.Four:
                        for (int k = 0; k < 4; k++) { c.Kick(at + k * beat, 0.42); c.Hat(at + k * beat + beat / 2, 0.11); }
                        c.Snare(at + beat, 0.2); c.Snare(at + 3 * beat, 0.2);
                        break;
                    case Groove.Swing:
                        c.Kick(at, 0.45); c.Kick(at + 2 * beat, 0.4);
                        c.Snare(at + beat, 0.2); c.Snare(at + 3 * beat, 0.2);
                        for (int h = 0; h < 4; h++) { c.Hat(at + h * beat, 0.09); c.Hat(at + (h + 0.66) * beat, 0.06); }
                        break;
                    // Chip lands here: an added kick at beat 1.5, and eighth-note hats with the
                    // on-beats louder.
                    default:
                        c.Kick(at, 0.45); c.Kick(at + 1.5 * beat, 0.3); c.Kick(at + 2 * beat, 0.45);
                        c.Snare(at + beat, 0.22); c.Snare(at + 3 * beat, 0.22);
                        for (int h = 0; h < 8; h++) c.Hat(at + h * beat / 2, h % 2 == 0 ? 0.1 : 0.06);
                        break;
                }
        }
        // The echo wraps as well, so the last notes repeat over the first bar. It must precede
        // Normalize, since it adds to the peaks.
        c.Echo(beat * 0.75, 0.22, 2);
        // Only the level is set here. Clip.Finish would also fade both ends, which would be heard
        // as a dip at the loop point.
        c.Normalize(0.8);
        return c.Data;
    }

    /// <summary>Four bars of (beat position, length in beats, scale degree) built on the progression's chord tones.</summary>
    static List<(double Pos, double Len, int Deg)>[] MakePhrase(Random rng, Track t)
    {
        var rhythms = new[]
        {
            new[] { (0.0, 1.0), (1.0, 0.5), (1.5, 0.5), (2.0, 1.5) },
            new[] { (0.0, 0.5), (0.5, 0.5), (1.0, 1.0), (2.0, 0.5), (2.5, 0.5), (3.0, 1.0) },
            new[] { (0.0, 1.5), (1.5, 0.5), (2.0, 2.0) },
            new[] { (0.5, 0.5), (1.0, 0.5), (1.5, 1.0), (3.0, 1.0) },
        };
        var bars = new List<(double, double, int)>[4];
        // The line starts from degree 4, and last carries over from bar to bar, so the small-step
        // rule holds across bar lines too.
        int last = 4;
        for (int b = 0; b < 4; b++)
        {
            bars[b] = new();
            int chord = t.Chords[b % t.Chords.Length][0];
            // The last bar takes the rhythm ending in a two-beat note, so the phrase comes to
            // rest.
            var r = b == 3 ? rhythms[2] : rhythms[rng.Next(rhythms.Length)];
            for (int i = 0; i < r.Length; i++)
            {
                int[] tones = { chord, chord + 2, chord + 4, chord + 7 };
                int target = tones[rng.Next(tones.Length)];
                // move by small steps: a singable line
                if (Math.Abs(target - last) > 4) target = last + Math.Sign(target - last) * rng.Next(1, 3);
                // Ends the phrase on the chord's own degree, an octave up if that stays at 9 or
                // below: chord 2 gives 9, chord 3 stays 3. It comes after the step rule, so this
                // note may leap.
                if (i == r.Length - 1 && b == 3) target = chord + 7 > 9 ? chord : chord + 7;
                target = Math.Clamp(target, -1, 11);
                bars[b].Add((r[i].Item1, r[i].Item2, target));
                last = target;
            }
        }
        return bars;
    }
}
