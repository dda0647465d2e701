using Pellora.Engine;
namespace Pellora.Desktop.Demo;

/// <summary>A short looping tune made on the spot, so the demonstration plays sound without shipping any.</summary>
public static class DemoMusic
{
    public const int SampleRate = 44100;

    /// <summary>Four bars of a soft arpeggio (stereo, 4 seconds), seamless when looped.</summary>
    public static AudioClip Create()
    {
        // C major, A minor, F major, G major: one chord per second, eighth-note arpeggios.
        int[][] chords = [[60, 64, 67, 72], [57, 60, 64, 69], [53, 57, 60, 65], [55, 59, 62, 67]];
        const double noteLength = 0.125;
        var frames = SampleRate * 4;
        var samples = new float[frames * 2];
        for (var frame = 0; frame < frames; frame++)
        {
            var time = (double)frame / SampleRate;
            var chord = chords[(int)time % chords.Length];
            var noteIndex = (int)(time / noteLength);
            var note = chord[noteIndex % chord.Length];
            var sinceNote = time - (noteIndex * noteLength);
            var frequency = 440.0 * Math.Pow(2, (note - 69) / 12.0);
            var envelope = Math.Exp(-sinceNote * 9) * Math.Min(1, sinceNote * 400);
            var bass = 0.08 * Math.Sin(2 * Math.PI * 440.0 * Math.Pow(2, (chord[0] - 12 - 69) / 12.0) * time);
            var tone = (0.22 * Math.Sin(2 * Math.PI * frequency * time)) + (0.06 * Math.Sin(4 * Math.PI * frequency * time));
            var value = (float)((tone * envelope) + bass);
            samples[frame * 2] = value;
            samples[(frame * 2) + 1] = value;
        }

        return new AudioClip("demo-tune", 2, SampleRate, samples);
    }
}
