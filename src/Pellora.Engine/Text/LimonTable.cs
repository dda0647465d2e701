using System.Collections.Frozen;

namespace Pellora.Engine.Text;

/// <summary>
/// The Limon code table in both directions. Limon codes are ASCII and Latin-1 characters that the
/// legacy fonts draw as Khmer glyphs; each maps to the Unicode it stands for (a subscript is coeng +
/// consonant). Built once; lookups are array reads.
/// </summary>
/// <remarks>
/// Where the known converter tables disagree, the majority reading is used:
/// þ is coeng TA, not coeng DA (both draw the same; TA is right for ចិត្ត, words such as កណ្ដាល need DA);
/// [ is ឱ្យ rather than ឲ alone; { } are “ ” rather than « »; b£ B£ b¤ B¤ are ឫ ឭ ឬ ឮ, not the
/// swapped reading; the shifted number row draws European digits while 0 stays KHMER ZERO, because
/// the shifted zero key is BA; ".l." is ។ល។ rather than the discouraged U+17D8; space + ³ is read as
/// a no-break space and ៖, the only way Limon writes that sign. ' " and ~ have no Khmer value and
/// pass through.
/// </remarks>
internal static class LimonTable
{
    private static readonly (char Code, string Unicode)[] Entries =
    [
        // Consonants.
        ('k', "\u1780"), ('x', "\u1781"), ('K', "\u1782"), ('X', "\u1783"), ('g', "\u1784"),
        ('c', "\u1785"), ('q', "\u1786"), ('C', "\u1787"), ('Q', "\u1788"), ('j', "\u1789"),
        ('d', "\u178A"), ('z', "\u178B"), ('D', "\u178C"), ('Z', "\u178D"), ('N', "\u178E"),
        ('t', "\u178F"), ('f', "\u1790"), ('T', "\u1791"), ('F', "\u1792"), ('n', "\u1793"),
        ('b', "\u1794"), ('p', "\u1795"), ('B', "\u1796"), ('P', "\u1797"), ('m', "\u1798"),
        ('y', "\u1799"), ('r', "\u179A"), ('l', "\u179B"), ('v', "\u179C"), ('s', "\u179F"),
        ('h', "\u17A0"), ('L', "\u17A1"), ('G', "\u17A2"),
        (')', "\u1794"), // BA in the shape that joins a following ា

        // Independent vowels (they carry a cluster like a consonant).
        ('\\', "\u17A5"), ('|', "\u17A6"), (']', "\u17A7"), ('«', "\u17AA"), ('É', "\u17AF"), ('»', "\u17B1"),

        // Subscripts.
        ('á', "\u17D2\u1780"), ('ç', "\u17D2\u1781"), ('Á', "\u17D2\u1782"), ('Ç', "\u17D2\u1783"),
        ('¶', "\u17D2\u1784"), ('©', "\u17D2\u1785"), ('ä', "\u17D2\u1786"), ('¢', "\u17D2\u1787"),
        ('Ä', "\u17D2\u1788"), ('Ø', "\u17D2\u1789"), ('J', "\u17D2\u1789"), ('£', "\u17D2\u1789"),
        ('æ', "\u17D2\u178B"), ('Ð', "\u17D2\u178C"), ('Æ', "\u17D2\u178D"), ('Ñ', "\u17D2\u178E"),
        ('þ', "\u17D2\u178F"), ('ß', "\u17D2\u1790"), ('Þ', "\u17D2\u1791"), ('§', "\u17D2\u1792"),
        ('ñ', "\u17D2\u1793"), (',', "\u17D2\u1794"), ('ö', "\u17D2\u1795"), ('<', "\u17D2\u1796"),
        ('Ö', "\u17D2\u1797"), ('µ', "\u17D2\u1798"), ('ü', "\u17D2\u1799"), ('R', "\u17D2\u179A"),
        ('®', "\u17D2\u179A"), ('ø', "\u17D2\u179B"), ('V', "\u17D2\u179C"), ('S', "\u17D2\u179F"),
        ('ð', "\u17D2\u17A0"), ('¥', "\u17D2\u17A2"),

        // Dependent vowels, right parts of split vowels, and the three pre-base vowels.
        ('a', "\u17B6"), ('i', "\u17B7"), ('í', "\u17B7"), ('I', "\u17B8"), ('Í', "\u17B8"),
        ('w', "\u17B9"), ('å', "\u17B9"), ('W', "\u17BA"), ('Å', "\u17BA"), ('u', "\u17BB"),
        ('ú', "\u17BB"), ('U', "\u17BC"), ('Ú', "\u17BC"), ('Y', "\u17BD"), ('Ü', "\u17BD"),
        ('O', "\u17BF"), ('Ó', "\u17BF"), ('o', "\u17C0"), ('ó', "\u17C0"), ('A', "\u17C5"),
        ('e', "\u17C1"), ('E', "\u17C2"), ('é', "\u17C3"),

        // Shifters, robat and signs.
        (':', "\u17C9"), ('\u2018', "\u17CA"), ('\u2019', "\u17CC"),
        ('M', "\u17C6"), ('¿', "\u17C6"), (';', "\u17CB"), ('_', "\u17CD"), ('+', "\u17CE"),
        ('¾', "\u17CF"), ('½', "\u17D0"), ('H', "\u17C7"), ('³', "\u17C8"),

        // Word glyphs that stand for several characters.
        ('´', "\u1781\u17D2\u1789\u17BB\u17C6"), // ខ្ញុំ
        ('[', "\u17B1\u17D2\u1799"), // ឱ្យ
        ('×', "\u17B7\u17CD"), // ិ៍
        ('¤', "\u17D2\u1789\u17BB"), // ្ញុ

        // Digits: Khmer on the plain row, European on the shifted one.
        ('0', "\u17E0"), ('1', "\u17E1"), ('2', "\u17E2"), ('3', "\u17E3"), ('4', "\u17E4"),
        ('5', "\u17E5"), ('6', "\u17E6"), ('7', "\u17E7"), ('8', "\u17E8"), ('9', "\u17E9"),
        ('!', "1"), ('@', "2"), ('#', "3"), ('$', "4"), ('%', "5"), ('^', "6"), ('&', "7"), ('*', "8"), ('(', "9"),

        // Punctuation.
        ('.', "\u17D4"), ('²', "\u17D7"), ('`', "\u17DB"), ('¹', "\u17DB"),
        ('/', ","), ('>', "."), ('-', "-"), ('=', "="), ('?', "?"), ('¡', "!"), ('¬', "("), ('¦', ")"),
        ('°', "%"), ('¼', "/"), ('÷', "+"), ('{', "\u201C"), ('}', "\u201D"),
    ];

    // Alternative shapes of a character that exist only for glyph positioning; the reverse direction
    // writes the plain shape. Coeng NYO is written Ø, the one form all the known tables agree on.
    private static readonly FrozenSet<char> Variants =
        FrozenSet.Create(')', 'J', '£', 'í', 'Í', 'å', 'Å', 'ú', 'Ú', 'Ü', 'Ó', 'ó', '¿', '®', '¹');

    private static readonly string?[] Latin = BuildLatin();

    private static readonly FrozenDictionary<char, string> Reverse = BuildReverse();

    /// <summary>Longest unit a single code expands to, for sizing output buffers.</summary>
    public const int MaxExpansion = 5;

    /// <summary>The Unicode a single code stands for, or null when the code is not in the table.</summary>
    public static string? Lookup(char code)
    {
        if (code < Latin.Length)
        {
            return Latin[code];
        }

        return code switch
        {
            '\u2018' => "\u17CA",
            '\u2019' => "\u17CC",
            '\u03BC' => "\u17D2\u1798", // µ after compatibility normalisation
            _ => null,
        };
    }

    /// <summary>Codes that only mean something as a pair; these win over reading the two codes one by one.</summary>
    public static string? LookupPair(char first, char second)
    {
        // Windows-1252 0x91 decoded as Latin-1 is the same TRIISAP as its cp1252 form.
        if (second == '\u0091')
        {
            second = '\u2018';
        }

        return (first, second) switch
        {
            ('b', '£') => "\u17AB",
            ('B', '£') => "\u17AD",
            ('b', '¤') => "\u17AC",
            ('B', '¤') => "\u17AE",
            ('B', '§') => "\u17B0",
            (']', '_') => "\u17B3",
            (']', 'u') => "\u17A9",
            (']', '\u2018') => "\u17A8",
            (' ', '³') => "\u00A0\u17D6",
            _ => null,
        };
    }

    /// <summary>Whether <paramref name="code"/> can start a pair, so the common case skips the pair lookup.</summary>
    public static bool StartsPair(char code) => code is 'b' or 'B' or ']' or ' ';

    /// <summary>The canonical code for one Unicode character (not a subscript), or null when Limon has none.</summary>
    public static string? CodeFor(char unicode) => Reverse.GetValueOrDefault(unicode);

    /// <summary>The canonical code for coeng + <paramref name="consonant"/>, or null when Limon has none.</summary>
    public static string? SubscriptCodeFor(char consonant) => Reverse.GetValueOrDefault(SubscriptKey(consonant));

    private static string?[] BuildLatin()
    {
        var table = new string?[256];
        foreach (var (code, unicode) in Entries)
        {
            if (code < table.Length)
            {
                table[code] = unicode;
            }
        }

        // The cp1252 bytes 0x91 and 0x92 read as Latin-1.
        table['\u0091'] = "\u17CA";
        table['\u0092'] = "\u17CC";
        return table;
    }

    private static FrozenDictionary<char, string> BuildReverse()
    {
        var reverse = new Dictionary<char, string>();
        foreach (var (code, unicode) in Entries)
        {
            if (Variants.Contains(code))
            {
                continue;
            }

            char key;
            if (unicode.Length == 1)
            {
                key = unicode[0];
            }
            else if (unicode.Length == 2 && unicode[0] == KhmerCharacters.Coeng)
            {
                key = SubscriptKey(unicode[1]);
            }
            else
            {
                continue;
            }

            if (!reverse.TryAdd(key, code.ToString()))
            {
                throw new InvalidOperationException($"Two plain Limon codes for U+{(int)key:X4}.");
            }
        }

        reverse['\u17AB'] = "b£";
        reverse['\u17AD'] = "B£";
        reverse['\u17AC'] = "b¤";
        reverse['\u17AE'] = "B¤";
        reverse['\u17B0'] = "B§";
        reverse['\u17B3'] = "]_";
        reverse['\u17A9'] = "]u";
        reverse['\u17A8'] = "]\u2018";

        // Limon cannot draw coeng DA; its one glyph for both is read back as coeng TA.
        reverse[SubscriptKey('\u178A')] = "þ";
        return reverse.ToFrozenDictionary();
    }

    // Subscripts share the dictionary with plain characters under keys in the private use area.
    private static char SubscriptKey(char consonant) => (char)(0xE000 + consonant - 0x1780);
}
