namespace Pellora.ContentBuilder;

/// <summary>Which family of melodies a song is drawn from; old songs lean to pentatonic scales, plucked and blown voices and no drum kit.</summary>
internal enum SongStyle
{
    Modern,
    Old,
    English,
}
