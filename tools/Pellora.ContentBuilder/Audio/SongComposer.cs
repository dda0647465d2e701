namespace Pellora.ContentBuilder;

/// <summary>
/// Composes short tunes: a chord progression, a two-bar motif that returns varied (A A' B A), a bass
/// line and an accompaniment. Tempo, metre, key, scale, voice and rhythm all come from the random
/// stream, so every song is told apart by ear, not just by its bytes.
/// </summary>
internal static class SongComposer
{
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    private static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    private static readonly int[] MajorPentatonic = [0, 2, 4, 7, 9];
    private static readonly int[] MinorPentatonic = [0, 3, 5, 7, 10];

    // Progressions as scale degrees (0 = tonic) of the seven-note scale that carries the chords.
    private static readonly int[][] Progressions =
    [
        [0, 4, 5, 3], [0, 3, 4, 0], [5, 3, 0, 4], [0, 5, 3, 4], [0, 3, 0, 4],
        [0, 1, 4, 0], [0, 6, 5, 4], [3, 4, 0, 0], [0, 4, 3, 4], [0, 2, 3, 4],
    ];

    // Rhythms of one bar, in eighth notes.
    private static readonly int[][] Rhythms4 =
    [
        [2, 2, 2, 2], [3, 1, 2, 2], [1, 1, 2, 1, 1, 2], [2, 1, 1, 2, 2], [4, 2, 2],
        [3, 3, 2], [2, 2, 4], [1, 1, 1, 1, 2, 2], [2, 3, 3], [1, 2, 1, 4],
    ];

    private static readonly int[][] Rhythms3 = [[2, 2, 2], [3, 1, 2], [4, 2], [2, 1, 1, 2], [1, 1, 2, 2], [2, 4]];

    /// <summary>A song of 8-15 s, or with <paramref name="loopSeconds"/> a loop of about that length; <paramref name="drums"/> and <paramref name="tempo"/> override the drawn values.</summary>
    public static SongPlan Compose(DemoRandom random, SongStyle style, double loopSeconds = 0, int? tempo = null, bool? drums = null)
    {
        var old = style == SongStyle.Old;
        var beatsPerBar = random.Chance(old ? 0.4 : 0.15) ? 3 : 4;
        var bpm = old ? random.Next(70, 121) : random.Next(84, 151);
        bpm = tempo ?? bpm;
        var scales = old
            ? new[] { MajorPentatonic, MinorPentatonic, MajorPentatonic, Minor, Dorian }
            : new[] { Major, Minor, Dorian, Mixolydian, HarmonicMinor, MajorPentatonic, MinorPentatonic, Major };
        var scale = random.Pick(scales);
        var chordScale = scale.Length == 7 ? scale : scale == MinorPentatonic ? Minor : Major;
        var root = random.Next(52, 65);
        var leads = old
            ? new[] { Instrument.Flute, Instrument.Marimba, Instrument.Reed, Instrument.Bell }
            : Instrument.Leads.ToArray();
        var plucked = random.Chance(old ? 0.35 : 0.15);
        var lead = random.Pick(leads);
        var accompaniments = Enum.GetValues<Accompaniment>();
        var accompaniment = beatsPerBar == 3 && random.Chance(0.5) ? Accompaniment.OomPah : random.Pick(accompaniments);
        var withDrums = drums ?? (!old && random.Chance(style == SongStyle.Modern ? 0.7 : 0.5));

        var barSeconds = beatsPerBar * 60.0 / bpm;
        int bars;
        if (loopSeconds > 0)
        {
            // Whole phrases of four bars, so the loop ends where its tune comes round again.
            bars = Math.Max(4, (int)Math.Round(loopSeconds / barSeconds / 4) * 4);
        }
        else
        {
            bars = Math.Max(2, (int)Math.Round(random.NextDouble(9.5, 13.5) / barSeconds));
            while ((bars * barSeconds) + SongPlan.TailSeconds > 14.8)
            {
                bars--;
            }

            while ((bars * barSeconds) + SongPlan.TailSeconds < 8.2)
            {
                bars++;
            }
        }

        var progression = random.Pick(Progressions);
        var melody = ComposeMelody(random, beatsPerBar, bars, root, scale, chordScale, progression);
        return new SongPlan(bpm, beatsPerBar, bars, root, scale, chordScale, progression, lead, plucked, accompaniment, withDrums, melody);
    }

    /// <summary>The chord tones (MIDI, root position) of the chord under a bar.</summary>
    public static int[] ChordTones(SongPlan plan, int bar)
    {
        var degree = plan.Progression[bar % plan.Progression.Count];
        return [Pitch(plan.RootMidi, plan.ChordScale, degree), Pitch(plan.RootMidi, plan.ChordScale, degree + 2), Pitch(plan.RootMidi, plan.ChordScale, degree + 4)];
    }

    private static List<SongNote> ComposeMelody(DemoRandom random, int beatsPerBar, int bars, int root, int[] scale, int[] chordScale, int[] progression)
    {
        var rhythms = beatsPerBar == 3 ? Rhythms3 : Rhythms4;
        var motifRhythm = new[] { random.Pick(rhythms), random.Pick(rhythms) };
        var contrastRhythm = new[] { random.Pick(rhythms), random.Pick(rhythms) };
        var motif = new List<int>[2];
        var contrast = new List<int>[2];
        var degree = random.Next(scale.Length - 1, scale.Length + 3);
        for (var b = 0; b < 2; b++)
        {
            motif[b] = WalkDegrees(random, motifRhythm[b].Length, ref degree, scale.Length);
        }

        degree += random.Next(1, 4);
        for (var b = 0; b < 2; b++)
        {
            contrast[b] = WalkDegrees(random, contrastRhythm[b].Length, ref degree, scale.Length);
        }

        var notes = new List<SongNote>();
        for (var bar = 0; bar < bars; bar++)
        {
            // Phrases of four bars: A, varied A, B, A — the shape that makes a tune easy to remember.
            var phraseBar = bar % 8;
            var useContrast = phraseBar is 4 or 5;
            var half = bar % 2;
            var rhythm = useContrast ? contrastRhythm[half] : motifRhythm[half];
            var degrees = new List<int>(useContrast ? contrast[half] : motif[half]);
            if (phraseBar is 2 or 3)
            {
                var shift = random.Pick(new[] { -1, 1, 2 });
                for (var i = 0; i < degrees.Count; i++)
                {
                    degrees[i] += shift;
                }
            }

            var chordDegree = progression[bar % progression.Length];
            var chord = new[] { Pitch(root, chordScale, chordDegree) % 12, Pitch(root, chordScale, chordDegree + 2) % 12, Pitch(root, chordScale, chordDegree + 4) % 12 };
            var position = 0;
            for (var i = 0; i < rhythm.Length; i++)
            {
                var midi = Pitch(root, scale, degrees[i]);
                if (position % 4 == 0)
                {
                    // Strong beats sit on a chord tone so melody and harmony agree.
                    midi = NearestChordTone(midi, chord);
                }

                if (bar == bars - 1 && i == rhythm.Length - 1)
                {
                    midi = NearestChordTone(midi, [root % 12]);
                }

                var rest = i > 0 && random.Chance(0.06);
                if (!rest)
                {
                    notes.Add(new SongNote((bar * beatsPerBar) + (position / 2.0), rhythm[i] / 2.0, midi));
                }

                position += rhythm[i];
            }
        }

        return notes;
    }

    private static List<int> WalkDegrees(DemoRandom random, int count, ref int degree, int scaleLength)
    {
        var steps = new[] { -2, -1, -1, 0, 1, 1, 2, 3, -3, 4 };
        var result = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            result.Add(degree);
            degree += random.Pick(steps);
            degree = Math.Clamp(degree, scaleLength - 2, (scaleLength * 2) + 2);
        }

        return result;
    }

    private static int Pitch(int root, IReadOnlyList<int> scale, int degree)
    {
        var octave = (int)Math.Floor(degree / (double)scale.Count);
        var index = degree - (octave * scale.Count);
        return root + (12 * octave) + scale[index];
    }

    private static int NearestChordTone(int midi, int[] pitchClasses)
    {
        for (var d = 0; d <= 6; d++)
        {
            foreach (var candidate in new[] { midi - d, midi + d })
            {
                if (pitchClasses.Contains(((candidate % 12) + 12) % 12))
                {
                    return candidate;
                }
            }
        }

        return midi;
    }
}
