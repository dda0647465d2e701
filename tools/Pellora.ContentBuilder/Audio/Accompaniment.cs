namespace Pellora.ContentBuilder;

/// <summary>How the chords under the melody are played.</summary>
internal enum Accompaniment
{
    /// <summary>Chords held for the bar on a soft pad.</summary>
    Held,

    /// <summary>Chord tones broken into eighths.</summary>
    Arpeggio,

    /// <summary>Bass on the first beat, chord on the others.</summary>
    OomPah,

    /// <summary>A plucked chord on every beat.</summary>
    Strum,
}
