/*
 * Holds two lists of sixteen words each, so pairing one adjective with one noun gives up to 256
 * different titles, such as "Silver River", and one fixed question text.
 */
namespace Pellora.ContentBuilder;

/// <summary>Words of the invented English song titles: an adjective and a noun.</summary>
internal static class EnglishVocabulary
{
    public static readonly IReadOnlyList<string> Adjectives =
    [
        "Silver", "Paper", "Velvet", "Copper", "Neon", "Hollow", "Crimson", "Northern",
        "Lazy", "Electric", "Distant", "Amber", "Cobalt", "Wooden", "Gentle", "Restless",
    ];

    public static readonly IReadOnlyList<string> Nouns =
    [
        "River", "Lantern", "Harbor", "Meadow", "Window", "Comet", "Garden", "Railway",
        "Orchard", "Island", "Letter", "Compass", "Balloon", "Lighthouse", "Canyon", "Kite",
    ];

    public const string NameThisSong = "Name this song";
}
