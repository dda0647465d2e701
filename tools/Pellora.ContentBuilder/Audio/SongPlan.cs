namespace Pellora.ContentBuilder;

/// <summary>Everything that makes one song sound like itself; rendered by <see cref="SongRenderer"/>.</summary>
internal sealed record SongPlan(
    double Bpm,
    int BeatsPerBar,
    int Bars,
    int RootMidi,
    IReadOnlyList<int> Scale,
    IReadOnlyList<int> ChordScale,
    IReadOnlyList<int> Progression,
    Instrument Lead,
    bool PluckedLead,
    Accompaniment Accompaniment,
    bool Drums,
    IReadOnlyList<SongNote> Melody)
{
    /// <summary>Silence left after the last bar for the last notes to ring out.</summary>
    public const double TailSeconds = 0.8;

    public double BeatSeconds => 60.0 / Bpm;

    public double Seconds => (Bars * BeatsPerBar * BeatSeconds) + TailSeconds;

    /// <summary>The melody's pitches in order: two songs with the same sequence would be the same tune.</summary>
    public IEnumerable<int> Pitches => Melody.Select(n => n.Midi);
}
