/*
 * Turns a finished song plan into one normalised array of mono samples. Melody notes are mixed
 * first, then each bar's accompaniment and optional drums, all summed into one shared buffer, so
 * overlapping notes simply add up. Positions are worked out in beats and converted to seconds
 * before they reach the buffer. Plucked strings and drum noise draw from the shared random stream
 * as they are added, so reordering those calls changes the noise each one gets.
 */
namespace Pellora.ContentBuilder;

/// <summary>Plays a <see cref="SongPlan"/> into samples: melody, bass, accompaniment and, for some, a light drum kit.</summary>
internal static class SongRenderer
{
    public static double[] Render(SongPlan plan, DemoRandom random, bool loop = false)
    {
        var beat = plan.BeatSeconds;
        // A loop leaves out the tail because the circular buffer wraps late releases round to its
        // start. Four bars of 4/4 at 120 bpm give 8 s as a loop and 8.8 s as a one-shot.
        var seconds = loop ? plan.Bars * plan.BeatsPerBar * beat : plan.Seconds;
        var buffer = new SampleBuffer(seconds, circular: loop);

        foreach (var note in plan.Melody)
        {
            var start = note.StartBeat * beat;
            // Sounding for 92% of the written length leaves room for the release: one beat at 120
            // bpm is held 0.46 s of its 0.5 s.
            var length = (note.LengthBeats * beat) * 0.92;
            var frequency = DetMath.NoteFrequency(note.Midi);
            if (plan.PluckedLead)
            {
                buffer.AddPluck(random, start, length, frequency, 0.55, 0.65);
            }
            else
            {
                buffer.AddNote(plan.Lead, start, length, frequency, 0.32);
            }
        }

        for (var bar = 0; bar < plan.Bars; bar++)
        {
            var barStart = bar * plan.BeatsPerBar * beat;
            var chord = SongComposer.ChordTones(plan, bar);
            var bassFrequency = DetMath.NoteFrequency(chord[0] - 12);
            AddAccompaniment(buffer, random, plan, barStart, chord, bassFrequency);
            if (plan.Drums)
            {
                AddDrums(buffer, random, plan, barStart);
            }
        }

        if (!loop)
        {
            // The final tonic, held under the tail so the clip ends rather than stops.
            var end = plan.Bars * plan.BeatsPerBar * beat;
            // 0.4 s held plus the pad's 0.35 s release ends at 0.75 s, inside the 0.8 s tail.
            buffer.AddNote(Instrument.Pad, end, SongPlan.TailSeconds * 0.5, DetMath.NoteFrequency(plan.RootMidi), 0.12);
        }

        // Runs after the last note is mixed, so the gains above set only the balance between
        // voices, not the final loudness.
        buffer.Normalize(0.85);
        if (!loop)
        {
            // Loops skip this, since faded ends would be heard as a dip at each repeat.
            buffer.FadeEdges(0.01, 0.35);
        }

        return buffer.Samples;
    }

    private static void AddAccompaniment(SampleBuffer buffer, DemoRandom random, SongPlan plan, double barStart, int[] chord, double bassFrequency)
    {
        var beat = plan.BeatSeconds;
        var bar = plan.BeatsPerBar * beat;
        switch (plan.Accompaniment)
        {
            case Accompaniment.Held:
                foreach (var tone in chord)
                {
                    // The pad's release outlasts the 5% gap at usual tempos, so successive chords
                    // overlap: a 2 s bar holds 1.9 s and rings until 2.25 s.
                    buffer.AddNote(Instrument.Pad, barStart, bar * 0.95, DetMath.NoteFrequency(tone), 0.07);
                }

                buffer.AddNote(Instrument.Bass, barStart, bar * 0.9, bassFrequency, 0.3);
                break;
            case Accompaniment.Arpeggio:
                var order = new[] { 0, 1, 2, 1 };
                for (var e = 0; e < plan.BeatsPerBar * 2; e++)
                {
                    // Each bar restarts the pattern of root, third, fifth, then third an octave
                    // up; a 3/4 bar has six eighths and stops on the second third.
                    var tone = chord[order[e % order.Length]] + (e % 4 == 3 ? 12 : 0);
                    buffer.AddNote(Instrument.ElectricPiano, barStart + (e * beat / 2), beat * 0.45, DetMath.NoteFrequency(tone), 0.09);
                }

                buffer.AddNote(Instrument.Bass, barStart, bar * 0.5, bassFrequency, 0.3);
                // A frequency ratio of 3:2 puts the second bass note a fifth above the first.
                buffer.AddNote(Instrument.Bass, barStart + (bar / 2), bar * 0.45, bassFrequency * 1.5, 0.22);
                break;
            case Accompaniment.OomPah:
                buffer.AddNote(Instrument.Bass, barStart, beat * 0.8, bassFrequency, 0.32);
                for (var b = 1; b < plan.BeatsPerBar; b++)
                {
                    foreach (var tone in chord)
                    {
                        buffer.AddNote(Instrument.Marimba, barStart + (b * beat), beat * 0.4, DetMath.NoteFrequency(tone), 0.07);
                    }
                }

                break;
            case Accompaniment.Strum:
                for (var b = 0; b < plan.BeatsPerBar; b++)
                {
                    for (var i = 0; i < chord.Length; i++)
                    {
                        // A strum rolls its strings a few milliseconds apart.
                        buffer.AddPluck(random, barStart + (b * beat) + (i * 0.012), beat * 0.8, DetMath.NoteFrequency(chord[i]), 0.16, 0.4);
                    }
                }

                buffer.AddNote(Instrument.Bass, barStart, bar * 0.9, bassFrequency, 0.28);
                break;
        }
    }

    private static void AddDrums(SampleBuffer buffer, DemoRandom random, SongPlan plan, double barStart)
    {
        var beat = plan.BeatSeconds;
        for (var b = 0; b < plan.BeatsPerBar; b++)
        {
            var t = barStart + (b * beat);
            // In 4/4 the kick takes beats 1 and 3 and the snare 2 and 4; in 3/4 only beat 1 is
            // struck, leaving the hats to mark the others.
            if (b == 0 || (plan.BeatsPerBar == 4 && b == 2))
            {
                buffer.AddKick(t, 0.5);
            }
            else if (plan.BeatsPerBar == 4)
            {
                buffer.AddNoiseHit(random, t, 0.35, 18, 0.5, 0.08);
            }

            buffer.AddNoiseHit(random, t, 0.08, 60, 0.9, 0.6, 0.08);
            buffer.AddNoiseHit(random, t + (beat / 2), 0.06, 70, 0.9, 0.6, 0.08);
        }
    }
}
