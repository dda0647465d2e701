namespace Pellora.ContentBuilder;

/// <summary>The symbol drawn on a topic's picture.</summary>
internal enum TopicSymbol
{
    Note,
    DoubleNote,
    Star,
    Heart,
    Moon,
    Waves,
    Disc,
    Microphone,
}
