namespace Pellora.Engine.Text;

/// <summary>The role a converted piece plays when a visual-order stream is cut into clusters.</summary>
internal enum LimonPieceKind : byte
{
    /// <summary>Not part of any cluster: digits, punctuation, spaces, placeholders, unknown text.</summary>
    Other,

    /// <summary>េ ែ ៃ, drawn left of the consonant and therefore typed before it.</summary>
    PreVowel,

    /// <summary>Subscript RO, whose glyph also hangs left of its base.</summary>
    CoengRo,

    Base,

    /// <summary>A subscript consonant other than RO.</summary>
    Subscript,

    Shifter,

    Robat,

    Vowel,

    AboveSign,

    AfterSign,
}
