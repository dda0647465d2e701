namespace Pellora.ContentBuilder;

/// <summary>A melody note, timed in beats.</summary>
internal readonly record struct SongNote(double StartBeat, double LengthBeats, int Midi);
