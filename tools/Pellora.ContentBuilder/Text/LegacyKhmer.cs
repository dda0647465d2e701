using Pellora.Engine.Text;

namespace Pellora.ContentBuilder;

/// <summary>Khmer as the game's screens store it: the Limon legacy encoding.</summary>
internal static class LegacyKhmer
{
    public static string Encode(string unicode) => LimonConverter.FromUnicode(unicode);

    /// <summary>Encodes each line on its own and joins them with an escaped line break ("\n" as two characters), which the game unescapes before it shows the text.</summary>
    public static string EncodeEscapedLines(string unicodeWithEscapes) =>
        string.Join("\\n", unicodeWithEscapes.Split("\\n").Select(Encode));
}
