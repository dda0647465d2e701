/*
 * Checks the audio of the demo content at three levels. The shared build from the fixture is
 * parsed with WavFile to test length, loudness and edges of the song clips, the effects and the
 * music loops. Song plans are composed again from a seed to test how much they differ, without
 * looking at samples. One plan is also rendered on its own, and its first note is looked for in
 * the samples with a small frequency detector, Energy.
 */
namespace Pellora.ContentBuilder.Tests;

[Collection(DemoContentCollection.Name)]
public sealed class ClipTests(DemoContentFixture fixture)
{
    [Fact]
    public void SongClipsAreValidWavsOfEightToFifteenSecondsAndNotSilent()
    {
        // The set drops repeated song names, so the count check below fails both when a clip is
        // missing and when two archives hold a clip of the same name.
        var songNames = fixture.Content.Questions.Concat(fixture.Content.EnglishQuestions).Select(q => q.SongUrl).ToHashSet();
        var clips = fixture.Content.Archives.SelectMany(a => a.Clips).Where(c => songNames.Contains(c.Name)).ToList();
        Assert.Equal(songNames.Count, clips.Count);
        foreach (var clip in clips)
        {
            var wav = WavFile.Parse(clip.Wav);
            Assert.InRange(wav.Seconds, 8.0, 15.0);
            // 20000 is about 61 % of the 16-bit maximum of 32767.
            Assert.True(wav.Peak > 20000, $"{clip.Name} is too quiet (peak {wav.Peak})");
            // Soft edges: a clip that starts or ends at full swing clicks.
            Assert.InRange(Math.Abs((int)wav.Samples[0]), 0, 300);
            Assert.InRange(Math.Abs((int)wav.Samples[^1]), 0, 300);
        }
    }

    [Fact]
    public void EverySongHasItsOwnTuneAndTheSongsVaryInSound()
    {
        var root = DemoContentBuilder.RootRandom(1);
        var songs = DemoContentBuilder.PlanSongs(root.Fork("titles"));
        var plans = DemoContentBuilder.ComposeSongs(songs, root.Fork("clips")).Select(c => c.Plan).ToList();

        // Joining the pitches gives each tune a string that compares by value; the pitch lists
        // themselves might compare by reference.
        var tunes = plans.Select(p => string.Join(',', p.Pitches)).ToList();
        Assert.Equal(tunes.Count, tunes.Distinct().Count());
        Assert.Equal(plans.Count, plans.Select(DemoContentBuilder.TuneKey).Distinct().Count());

        Assert.True(plans.Select(p => p.Bpm).Distinct().Count() > 30, "tempos barely vary");
        // The remainder by 12 removes the octave: roots 48 and 60 both give 0 and count as one
        // key.
        Assert.True(plans.Select(p => p.RootMidi % 12).Distinct().Count() == 12, "not every key is used");
        Assert.True(plans.Select(p => (p.Lead.Name, p.PluckedLead)).Distinct().Count() >= 8, "too few voices");
        Assert.Equal(4, plans.Select(p => p.Accompaniment).Distinct().Count());
        Assert.Contains(plans, p => p.BeatsPerBar == 3);
        Assert.Contains(plans, p => p.Drums);
        Assert.Contains(plans, p => !p.Drums);
    }

    [Fact]
    public void RenderedAudioPlaysThePlannedMelody()
    {
        // A sustained lead without drums keeps other strong sounds out of the window, so the
        // energy comparison measures the melody note.
        var plan = SongComposer.Compose(new DemoRandom(7), SongStyle.Modern) with
        {
            Lead = Instrument.Flute,
            PluckedLead = false,
            Drums = false,
        };
        var samples = SongRenderer.Render(plan, new DemoRandom(8));
        var first = plan.Melody[0];
        // Beats become seconds, then samples at 22050 per second. The extra 1000 samples, about 45
        // ms, step past the start of the note; the window of 2048 then lasts about 93 ms.
        var start = (int)(first.StartBeat * plan.BeatSeconds * 22050) + 1000;
        var window = samples.AsSpan(start, 2048);

        var onNote = Energy(window, DetMath.NoteFrequency(first.Midi));
        // The neighbours one semitone up and down are the nearest wrong notes, so a melody
        // rendered slightly out of tune fails too.
        var offNote = Math.Max(Energy(window, DetMath.NoteFrequency(first.Midi + 1)), Energy(window, DetMath.NoteFrequency(first.Midi - 1)));
        Assert.True(onNote > 4 * offNote, $"first melody note not dominant: {onNote} vs {offNote}");
    }

    [Fact]
    public void GameSoundsAreAllThereAndStartAndEndQuietly()
    {
        var sounds = fixture.Content.Sounds;
        string[] expected =
        [
            "clicks0", "clicks1", "clicks2", "fadeIn", "fadeOut", "scroll", "startPlaying", "foundOpponent", "win",
            "lose", "draw", "chooseAnswer", "correct", "wrong", "bubbleAppear", "collectCoins", "clapHandSound",
            "ohwoohSound", "music", "music2", "musicChallenge",
        ];
        Assert.Equal(expected.Order(), sounds.Keys.Order());
        // The loops are left out because they last longer than 3 seconds and need a matching seam,
        // which the next test checks.
        foreach (var name in expected.Except(GameSounds.LoopNames))
        {
            var wav = WavFile.Parse(sounds[name]);
            Assert.InRange(wav.Seconds, 0.03, 3.0);
            Assert.True(wav.Peak > 8000, $"{name} is nearly silent");
            Assert.InRange(Math.Abs((int)wav.Samples[0]), 0, 300);
            Assert.InRange(Math.Abs((int)wav.Samples[^1]), 0, 300);
        }
    }

    [Fact]
    public void MusicLoopsJoinWithoutAJump()
    {
        foreach (var name in GameSounds.LoopNames)
        {
            var wav = WavFile.Parse(fixture.Content.Sounds[name]);
            Assert.InRange(wav.Seconds, 8.0, 40.0);
            // Sorted sizes of the steps between neighbouring samples. The jump from the last
            // sample back to the first may be no larger than the 99th percentile of them, so the
            // limit adapts to how lively each loop is.
            var steps = wav.Samples.Zip(wav.Samples.Skip(1), (a, b) => Math.Abs(b - a)).Order().ToArray();
            var typical = steps[(int)(steps.Length * 0.99)];
            var seam = Math.Abs(wav.Samples[0] - wav.Samples[^1]);
            Assert.True(seam <= typical, $"{name} jumps by {seam} where it repeats (99th percentile step {typical})");
        }
    }

    private static double Energy(ReadOnlySpan<double> samples, double frequency)
    {
        // Goertzel: the power of one frequency in the window.
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / 22050);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + (coefficient * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        return (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
    }
}
