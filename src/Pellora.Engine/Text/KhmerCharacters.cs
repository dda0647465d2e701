namespace Pellora.Engine.Text;

/// <summary>
/// The Unicode Khmer characters the legacy conversion reasons about, and the role each one plays
/// inside a written cluster.
/// </summary>
internal static class KhmerCharacters
{
    public const char Coeng = '\u17D2';
    public const char Ba = '\u1794';
    public const char Po = '\u1796';
    public const char Nyo = '\u1789';
    public const char Ro = '\u179A';
    public const char Sa = '\u179F';
    public const char Ha = '\u17A0';
    public const char Qa = '\u17A2';
    public const char Aa = '\u17B6';
    public const char I = '\u17B7';
    public const char Ii = '\u17B8';
    public const char Y = '\u17B9';
    public const char Yy = '\u17BA';
    public const char U = '\u17BB';
    public const char Oe = '\u17BE';
    public const char Ya = '\u17BF';
    public const char Ie = '\u17C0';
    public const char E = '\u17C1';
    public const char Ae = '\u17C2';
    public const char Ai = '\u17C3';
    public const char Oo = '\u17C4';
    public const char Au = '\u17C5';
    public const char Muusikatoan = '\u17C9';
    public const char Triisap = '\u17CA';
    public const char Robat = '\u17CC';
    public const char SamyokSannya = '\u17D0';
    public const char Camnuc = '\u17D6';
    public const char NoBreakSpace = '\u00A0';

    public static bool IsConsonant(char c) => c is >= '\u1780' and <= '\u17A2';

    /// <summary>Consonants and the independent vowels: anything a cluster can be built on.</summary>
    public static bool IsBase(char c) => c is >= '\u1780' and <= '\u17A2' or >= '\u17A5' and <= '\u17B3';

    /// <summary>Role of a single character; a coeng pair is classified by <see cref="SubscriptKind"/>.</summary>
    public static LimonPieceKind Classify(char c) => c switch
    {
        E or Ae or Ai => LimonPieceKind.PreVowel,
        >= '\u1780' and <= '\u17A2' or >= '\u17A5' and <= '\u17B3' => LimonPieceKind.Base,
        >= '\u17B6' and <= '\u17C5' => LimonPieceKind.Vowel,
        Muusikatoan or Triisap => LimonPieceKind.Shifter,
        Robat => LimonPieceKind.Robat,
        '\u17C7' or '\u17C8' => LimonPieceKind.AfterSign,
        '\u17C6' or '\u17CB' or >= '\u17CD' and <= '\u17D1' or '\u17D3' or '\u17DD' => LimonPieceKind.AboveSign,
        _ => LimonPieceKind.Other,
    };

    public static LimonPieceKind SubscriptKind(char consonant) =>
        consonant == Ro ? LimonPieceKind.CoengRo : LimonPieceKind.Subscript;

    /// <summary>Vowels drawn above the consonant, where a shifter has to move below it.</summary>
    public static bool IsUpperVowel(char c) => c is I or Ii or Y or Yy or Oe;

    /// <summary>
    /// The shifter a cluster needs when it is drawn as a hook under the consonant: TRIISAP when the
    /// series is carried by SA, HA or QA (a subscript one of these carries it, otherwise the base).
    /// </summary>
    public static char ShifterFor(char baseCharacter, bool subscriptCarriesSeries) =>
        subscriptCarriesSeries || IsTriisapCarrier(baseCharacter) ? Triisap : Muusikatoan;

    public static bool IsTriisapCarrier(char consonant) => consonant is Sa or Ha or Qa;

    /// <summary>
    /// Subscripts that really occur under PO (ព្យា, ព្រា, ព្លា …): PO + AA over one of these is a
    /// real PO, not the legacy picture of a NYO.
    /// </summary>
    public static bool KeepsPoWith(char subscript) => subscript is '\u178F' or '\u1793' or '\u1797' or '\u1799' or Ro or '\u179B' or '\u179C';
}
