/*
 * Synthesizes every game sound as WAV bytes, with no recorded input. Build maps each name to a
 * builder, runs the builders in parallel and returns the results by name. An effect builder adds
 * notes, noise or sweeps to a SampleBuffer of fixed length, then normalizes it and last fades its
 * edges. The music goes another way: SongComposer plans a piece and SongRenderer renders it as a
 * loop. Pitches are mostly MIDI note numbers turned into hertz by DetMath, and chance comes from
 * the DemoRandom handed in.
 */
namespace Pellora.ContentBuilder;

/// <summary>
/// The game's own effects and music, keyed by the names its sound settings use. Effects are one-shots
/// with soft edges; the three music pieces are seamless loops.
/// </summary>
internal static class GameSounds
{
    /// <summary>The click variants; the game picks one at random for each click.</summary>
    public static readonly IReadOnlyList<string> ClickNames = ["clicks0", "clicks1", "clicks2"];

    /// <summary>Every sound name this class builds, effects first, then music.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        .. ClickNames, "fadeIn", "fadeOut", "scroll", "startPlaying", "foundOpponent", "win", "lose", "draw",
        "chooseAnswer", "correct", "wrong", "bubbleAppear", "collectCoins", "clapHandSound", "ohwoohSound",
        "music", "music2", "musicChallenge",
    ];

    /// <summary>The pieces that loop: the first and second menu music and the challenge music.</summary>
    public static readonly IReadOnlyList<string> LoopNames = ["music", "music2", "musicChallenge"];

    /// <summary>
    /// Names decides what is built: a name there without a builder makes the lookup throw, and a
    /// builder whose name is missing there is never run. A new sound needs both.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> Build(DemoRandom random)
    {
        var builders = new Dictionary<string, Func<DemoRandom, SampleBuffer>>
        {
            ["clicks0"] = r => Click(r, 2600),
            ["clicks1"] = r => Click(r, 2100),
            ["clicks2"] = r => Click(r, 3100),
            ["fadeIn"] = r => Whoosh(r, rising: true),
            ["fadeOut"] = r => Whoosh(r, rising: false),
            ["scroll"] = Scroll,
            ["startPlaying"] = _ => Arpeggio([72, 76, 79, 84], 0.07, Instrument.Bell, 0.9),
            ["foundOpponent"] = _ => Arpeggio([76, 84], 0.18, Instrument.Bell, 1.1),
            ["win"] = Fanfare,
            ["lose"] = _ => Lose(),
            ["draw"] = _ => Arpeggio([67, 67, 74], 0.2, Instrument.ElectricPiano, 1.0),
            ["chooseAnswer"] = _ => Pop(660, 0.14),
            ["correct"] = _ => Arpeggio([76, 81], 0.1, Instrument.Bell, 0.55),
            ["wrong"] = _ => Wrong(),
            ["bubbleAppear"] = _ => Bubble(),
            ["collectCoins"] = Coins,
            ["clapHandSound"] = Claps,
            ["ohwoohSound"] = _ => OhWooh(),
            ["music"] = r => Loop(r, SongStyle.Modern, 20),
            ["music2"] = r => Loop(r, SongStyle.Old, 20),
            ["musicChallenge"] = r => Loop(r, SongStyle.Modern, 12, challenge: true),
        };

        var wavs = new byte[Names.Count][];
        // Each task fills only its own slot, so the array needs no lock. Forks are taken inside
        // the loop in no fixed order, so repeatable output needs a fork to depend on its name and
        // not on earlier forks.
        Parallel.For(0, Names.Count, i => wavs[i] = builders[Names[i]](random.Fork(Names[i])).ToWav());
        return Names.Select((name, i) => (name, wavs[i])).ToDictionary(p => p.name, p => p.Item2, StringComparer.Ordinal);
    }

    /// <summary>The short jingle kept in the "quiz" archive.</summary>
    public static byte[] Jingle() => Arpeggio([67, 71, 74, 79], 0.12, Instrument.Marimba, 1.5).ToWav();

    /// <summary>
    /// The pitch tells the three variants apart, and each also gets its own noise because Build
    /// hands each a different fork.
    /// </summary>
    private static SampleBuffer Click(DemoRandom random, double frequency)
    {
        var buffer = new SampleBuffer(0.06);
        buffer.AddNote(new Instrument("click", [new(1, 1, 0), new(1.5, 0.4, 40)], 0.001, 90, 0.005), 0, 0.045, frequency, 0.5);
        buffer.AddNoiseHit(random, 0, 0.25, 160, 0.7, 0.3, 0.05);
        buffer.Normalize(0.7);
        buffer.FadeEdges(0.001, 0.01);
        return buffer;
    }

    private static SampleBuffer Scroll(DemoRandom random)
    {
        var buffer = new SampleBuffer(0.05);
        buffer.AddNote(new Instrument("tick", [new(1, 1, 0)], 0.001, 120, 0.005), 0, 0.035, 1800, 0.4);
        buffer.AddNoiseHit(random, 0, 0.1, 200, 0.8, 0.5, 0.04);
        buffer.Normalize(0.5);
        buffer.FadeEdges(0.001, 0.01);
        return buffer;
    }

    /// <summary>
    /// Both directions use the same two frequencies, 300 and 3500, and only swap start and end.
    /// </summary>
    private static SampleBuffer Whoosh(DemoRandom random, bool rising)
    {
        var buffer = new SampleBuffer(0.4);
        buffer.AddSweep(random, 0, 0.38, rising ? 300 : 3500, rising ? 3500 : 300, 1.0);
        buffer.Normalize(0.6);
        buffer.FadeEdges(0.01, 0.02);
        return buffer;
    }

    /// <summary>
    /// Every note but the last lasts one and a half steps and so overlaps the next.
    /// </summary>
    private static SampleBuffer Arpeggio(int[] notes, double step, Instrument instrument, double seconds)
    {
        var buffer = new SampleBuffer(seconds);
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            // The last note fills what is left, less its release and 0.02 s of room. For
            // "startPlaying" it starts at 3 * 0.07 = 0.21 s and lasts 0.9 - 0.21 - 0.02 = 0.67 s
            // less the release. The total must be long enough to keep this above zero.
            buffer.AddNote(instrument, i * step, last ? seconds - (i * step) - instrument.Release - 0.02 : step * 1.5, DetMath.NoteFrequency(notes[i]), 0.4);
        }

        buffer.Normalize(0.8);
        buffer.FadeEdges(0.002, 0.05);
        return buffer;
    }

    private static SampleBuffer Fanfare(DemoRandom random)
    {
        var buffer = new SampleBuffer(2.0);
        int[] line = [67, 72, 76, 79];
        for (var i = 0; i < line.Length; i++)
        {
            // The fourth note starts at 0.39 s and ends at 0.51 s, just before the closing chord
            // at 0.55 s.
            buffer.AddNote(Instrument.Reed, i * 0.13, 0.12, DetMath.NoteFrequency(line[i]), 0.3);
        }

        foreach (var tone in new[] { 72, 76, 79, 84 })
        {
            buffer.AddNote(Instrument.Reed, 0.55, 1.0, DetMath.NoteFrequency(tone), 0.2);
            // Twelve semitones up: a quiet bell doubles each chord tone an octave higher.
            buffer.AddNote(Instrument.Bell, 0.55, 1.0, DetMath.NoteFrequency(tone + 12), 0.08);
        }

        buffer.AddKick(0.55, 0.4);
        buffer.AddNoiseHit(random, 0.55, 0.3, 6, 0.6, 0.1, 1.2);
        buffer.Normalize(0.85);
        buffer.FadeEdges(0.002, 0.3);
        return buffer;
    }

    private static SampleBuffer Lose()
    {
        // Three falling steps and a long sagging last note: the classic "wah wah wah".
        var buffer = new SampleBuffer(1.8);
        int[] line = [67, 66, 65];
        for (var i = 0; i < line.Length; i++)
        {
            // Each step is written an octave above where it sounds, so 67 plays as 55. The third
            // ends at 0.92 s, clear of the long note at 0.96 s.
            buffer.AddNote(Instrument.Reed, i * 0.32, 0.28, DetMath.NoteFrequency(line[i] - 12), 0.35);
        }

        // The with expression makes a copy, so the deeper vibrato does not reach the shared Reed
        // that other sounds use.
        buffer.AddNote(Instrument.Reed with { VibratoDepth = 0.3 }, 0.96, 0.7, DetMath.NoteFrequency(64 - 12), 0.35, glide: -1.5);
        buffer.Normalize(0.8);
        buffer.FadeEdges(0.005, 0.15);
        return buffer;
    }

    private static SampleBuffer Pop(double frequency, double seconds)
    {
        var buffer = new SampleBuffer(seconds);
        // The note stops 0.03 s before the buffer does, so the length passed in must be greater
        // than that; 0.14 s gives a note of 0.11 s.
        buffer.AddNote(new Instrument("pop", [new(1, 1, 0), new(2, 0.2, 20)], 0.002, 30, 0.02), 0, seconds - 0.03, frequency, 0.5, glide: 5);
        buffer.Normalize(0.7);
        buffer.FadeEdges(0.002, 0.02);
        return buffer;
    }

    private static SampleBuffer Wrong()
    {
        var buffer = new SampleBuffer(0.55);
        var buzz = new Instrument("buzz", [new(1, 1, 0), new(2, 0.5, 0), new(3, 0.4, 0), new(4, 0.25, 0), new(5, 0.2, 0)], 0.005, 1.5, 0.05);
        buffer.AddNote(buzz, 0, 0.18, DetMath.NoteFrequency(46), 0.3);
        // Starts 0.02 s after the first buzz ends and three semitones lower, so the two are heard
        // apart.
        buffer.AddNote(buzz, 0.2, 0.28, DetMath.NoteFrequency(43), 0.3, glide: -1);
        buffer.Normalize(0.7);
        buffer.FadeEdges(0.003, 0.04);
        return buffer;
    }

    private static SampleBuffer Bubble()
    {
        var buffer = new SampleBuffer(0.22);
        buffer.AddNote(new Instrument("bubble", [new(1, 1, 0)], 0.004, 14, 0.03), 0, 0.17, 380, 0.6, glide: 14);
        buffer.Normalize(0.6);
        buffer.FadeEdges(0.002, 0.02);
        return buffer;
    }

    private static SampleBuffer Coins(DemoRandom random)
    {
        var buffer = new SampleBuffer(0.75);
        var coin = new Instrument("coin", [new(1, 1, 0), new(2.76, 0.5, 4), new(5.4, 0.25, 8)], 0.001, 7, 0.08);
        for (var i = 0; i < 5; i++)
        {
            var note = random.Pick(new[] { 88, 91, 93, 96 });
            // The random delay of up to 0.02 s is smaller than the 0.09 s spacing, so the coins
            // keep their order. The last starts by 0.38 s and ends by 0.58 s, inside the buffer.
            buffer.AddNote(coin, (i * 0.09) + random.NextDouble(0, 0.02), 0.2, DetMath.NoteFrequency(note), 0.3);
        }

        buffer.Normalize(0.7);
        buffer.FadeEdges(0.001, 0.1);
        return buffer;
    }

    private static SampleBuffer Claps(DemoRandom random)
    {
        // A small crowd: many claps at loose times, swelling and dying away.
        var buffer = new SampleBuffer(1.8);
        for (var i = 0; i < 70; i++)
        {
            var t = random.NextDouble(0, 1.45);
            // Half a sine turn over 1.5 s: 0 at the start, 1 at 0.75 s and about 0.1 at 1.45 s.
            // The gain below therefore runs from 0.09 up to 0.39 and back.
            var swell = DetMath.SinTurns(0.5 * t / 1.5);
            buffer.AddNoiseHit(random, t, 0.3 * (0.3 + swell), 45, random.NextDouble(0.35, 0.55), 0.12, 0.15);
        }

        buffer.Normalize(0.75);
        buffer.FadeEdges(0.005, 0.25);
        return buffer;
    }

    private static SampleBuffer OhWooh()
    {
        // A few voices sliding down ("oh") then up and away ("wooh"), shaped by two vowel formants.
        var buffer = new SampleBuffer(1.4);
        // Detune is in semitones: three voices lie close to the same note and a softer one about a
        // fifth above.
        foreach (var (detune, gain) in new[] { (0.0, 0.35), (0.13, 0.25), (-0.11, 0.25), (7.02, 0.15) })
        {
            // The voice is built anew for each pitch, since its partials are weighted by their
            // distance in hertz from the formants.
            buffer.AddNote(Voice(DetMath.NoteFrequency(57 + detune), [450, 800]), 0.0, 0.45, DetMath.NoteFrequency(57 + detune), gain, glide: -3);
            buffer.AddNote(Voice(DetMath.NoteFrequency(55 + detune), [320, 700]), 0.5, 0.7, DetMath.NoteFrequency(55 + detune), gain, glide: 4);
        }

        buffer.Normalize(0.75);
        buffer.FadeEdges(0.02, 0.2);
        return buffer;
    }

    /// <summary>
    /// Makes an instrument of 14 harmonics, each louder the nearer it lies to a formant, so the
    /// vowel stays put while the pitch changes.
    /// </summary>
    private static Instrument Voice(double fundamental, double[] formants)
    {
        var partials = new List<Partial>();
        for (var k = 1; k <= 14; k++)
        {
            var f = fundamental * k;
            var level = 0.0;
            foreach (var formant in formants)
            {
                var d = (f - formant) / 160;
                // A bell curve 160 Hz wide. For a 220 Hz voice with formants 450 and 800, the
                // second harmonic at 440 Hz gets about 0.996 from the first and 0.006 from the
                // second.
                level += DetMath.Exp(-d * d);
            }

            // The second term keeps harmonics far from any formant from vanishing. In that example
            // the level is 1.002 / 2 + 0.4 / 4, about 0.6.
            partials.Add(new Partial(k, (level / k) + (0.4 / (k * k)), 0));
        }

        return new Instrument("voice", partials, 0.08, 0.3, 0.2, VibratoDepth: 0.25, VibratoRate: 5.5);
    }

    private static SampleBuffer Loop(DemoRandom random, SongStyle style, double seconds, bool challenge = false)
    {
        // The challenge music keeps time under the questions: quicker, and always with drums.
        var plan = challenge
            ? SongComposer.Compose(random, style, seconds, tempo: 132, drums: true)
            : SongComposer.Compose(random, style, seconds);
        // Unlike the effects, a loop gets no edge fades, which would be heard as a dip at each
        // repeat.
        return new SampleBuffer(SongRenderer.Render(plan, random, loop: true), circular: true);
    }
}
