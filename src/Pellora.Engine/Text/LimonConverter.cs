using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Pellora.Engine.Text.KhmerCharacters;

namespace Pellora.Engine.Text;

/// <summary>
/// Converts between Limon legacy Khmer text (Latin-1 codes that the legacy fonts draw as Khmer
/// glyphs, stored in the order a pen draws them) and Unicode Khmer (stored in logical order, which
/// the shaper turns back into pictures).
/// </summary>
public static class LimonConverter
{
    private const int StackLimit = 1024;
    private const int ClusterCapacity = 32;

    /// <summary>
    /// Unicode Khmer for a Limon string. Format placeholders such as {0} or {1:N0} are kept as they
    /// are, and characters outside the Limon table pass through and end the current cluster.
    /// </summary>
    [SkipLocalsInit]
    public static string ToUnicode(string limon)
    {
        ArgumentNullException.ThrowIfNull(limon);
        if (limon.Length == 0)
        {
            return limon;
        }

        var capacity = limon.Length * LimonTable.MaxExpansion;
        char[]? rented = null;
        var output = capacity <= StackLimit ? stackalloc char[capacity] : (rented = ArrayPool<char>.Shared.Rent(capacity));
        try
        {
            var writer = new LimonClusterWriter(output, stackalloc LimonPiece[ClusterCapacity]);
            var i = 0;
            while (i < limon.Length)
            {
                var c = limon[i];
                var placeholder = c == '{' ? PlaceholderLength(limon, i) : 0;
                if (placeholder > 0)
                {
                    writer.AppendOther(limon.AsSpan(i, placeholder));
                    i += placeholder;
                    continue;
                }

                if (i + 1 < limon.Length && LimonTable.StartsPair(c) && LimonTable.LookupPair(c, limon[i + 1]) is { } pair)
                {
                    writer.AddUnicode(pair);
                    i += 2;
                    continue;
                }

                if (LimonTable.Lookup(c) is { } unicode)
                {
                    writer.AddUnicode(unicode);
                }
                else
                {
                    writer.AppendOther(c);
                }

                i++;
            }

            writer.Close();
            var written = writer.Written;
            return written.SequenceEqual(limon) ? limon : new string(written);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// Limon text for a Unicode Khmer string, in the visual order the legacy screens expect, one
    /// canonical code per character. Placeholders pass through.
    /// </summary>
    /// <remarks>
    /// <see cref="ToUnicode"/> gives the text back for well-formed Khmer in the usual order (shifter
    /// after the subscripts, coeng RO last; other orders come back in that one). What Limon cannot
    /// draw does not survive: coeng DA shares its glyph with coeng TA, ព្ធ is the code pair of ឰ,
    /// there is no European zero, and ASCII letters and punctuation that Limon uses for Khmer glyphs
    /// are read as those glyphs. Other characters pass through unchanged.
    /// </remarks>
    public static string FromUnicode(string unicode)
    {
        ArgumentNullException.ThrowIfNull(unicode);
        var limon = new StringBuilder(unicode.Length + 8);
        var i = 0;
        while (i < unicode.Length)
        {
            var c = unicode[i];
            var placeholder = c == '{' ? PlaceholderLength(unicode, i) : 0;
            if (placeholder > 0)
            {
                limon.Append(unicode, i, placeholder);
                i += placeholder;
            }
            else if (IsBase(c))
            {
                i = AppendCluster(limon, unicode, i);
            }
            else if (c == Camnuc || ((c == ' ' || c == NoBreakSpace) && i + 1 < unicode.Length && unicode[i + 1] == Camnuc))
            {
                // Limon has no ៖; writers typed a space and ៈ, which reads back with a no-break space.
                limon.Append(" ³");
                i += c == Camnuc ? 1 : 2;
            }
            else if (c == Coeng && i + 1 < unicode.Length && IsConsonant(unicode[i + 1]))
            {
                AppendSubscript(limon, unicode[i + 1]);
                i += 2;
            }
            else
            {
                AppendMark(limon, c);
                i++;
            }
        }

        return limon.ToString();
    }

    /// <summary>Length of a format placeholder ({0}, {12}, {0:N2}) starting at <paramref name="start"/>, or 0.</summary>
    private static int PlaceholderLength(string text, int start)
    {
        var i = start + 1;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            i++;
        }

        if (i == start + 1 || i == text.Length)
        {
            return 0;
        }

        if (text[i] == ':')
        {
            var close = text.IndexOf('}', i + 1);
            return close < 0 ? 0 : close - start + 1;
        }

        return text[i] == '}' ? i - start + 1 : 0;
    }

    /// <summary>Writes the logical-order cluster starting at <paramref name="start"/> in visual order.</summary>
    private static int AppendCluster(StringBuilder limon, string text, int start)
    {
        var end = start + 1;
        while (end < text.Length)
        {
            if (text[end] == Coeng && end + 1 < text.Length && IsConsonant(text[end + 1]))
            {
                end += 2;
            }
            else if (Classify(text[end]) is not (LimonPieceKind.Other or LimonPieceKind.Base))
            {
                end++;
            }
            else
            {
                break;
            }
        }

        var cluster = text.AsSpan(start, end - start);
        if (cluster.SequenceEqual("\u1781\u17D2\u1789\u17BB\u17C6"))
        {
            limon.Append('´');
            return end;
        }

        if (cluster.SequenceEqual("\u17B1\u17D2\u1799"))
        {
            limon.Append('[');
            return end;
        }

        var baseCharacter = cluster[0];
        var marks = cluster[1..];
        var hasCoengRo = false;
        var hasHook = false;
        var hasUpperMark = false;
        var subscriptCarriesSeries = false;
        var firstSubscript = '\0';
        var shifterAt = -1;
        var robatAt = -1;
        for (var i = 0; i < marks.Length; i++)
        {
            var c = marks[i];
            if (c == Coeng)
            {
                var consonant = marks[++i];
                if (consonant == Ro)
                {
                    hasCoengRo = true;
                    continue;
                }

                if (firstSubscript == '\0')
                {
                    firstSubscript = consonant;
                }

                subscriptCarriesSeries |= IsTriisapCarrier(consonant);
            }
            else if (c is Muusikatoan or Triisap && shifterAt < 0)
            {
                shifterAt = i;
            }
            else if (c == Robat && robatAt < 0)
            {
                robatAt = i;
            }
            else
            {
                hasHook |= c == U;
                hasUpperMark |= IsUpperVowel(c) || c == SamyokSannya;
            }
        }

        foreach (var c in marks)
        {
            if (PreBasePart(c) is var pre and not '\0')
            {
                limon.Append(pre);
            }
        }

        if (hasCoengRo)
        {
            limon.Append('R');
        }

        if (baseCharacter == Nyo && firstSubscript != '\0' && !KeepsPoWith(firstSubscript))
        {
            // The legacy picture of a NYO that carries a subscript: PO + AA with the subscript under them.
            limon.Append("Ba");
        }
        else if (LimonTable.CodeFor(baseCharacter) is { } code)
        {
            limon.Append(code);
        }
        else
        {
            limon.Append(baseCharacter);
        }

        for (var i = 0; i < marks.Length; i++)
        {
            if (marks[i] == Coeng)
            {
                var consonant = marks[++i];
                if (consonant != Ro)
                {
                    AppendSubscript(limon, consonant);
                }
            }
        }

        if (robatAt >= 0)
        {
            limon.Append(LimonTable.CodeFor(Robat));
        }

        if (shifterAt >= 0)
        {
            // Under an upper vowel the shifter is drawn, and typed, as the ុ hook whenever the reader
            // will pick the same shifter back.
            var shifter = marks[shifterAt];
            var asHook = hasUpperMark && !hasHook && shifter == ShifterFor(baseCharacter, subscriptCarriesSeries);
            limon.Append(asHook ? "u" : LimonTable.CodeFor(shifter));
        }

        for (var i = 0; i < marks.Length; i++)
        {
            if (marks[i] == Coeng)
            {
                i++;
            }
            else if (i != shifterAt && i != robatAt)
            {
                AppendPostBasePart(limon, marks[i]);
            }
        }

        return end;
    }

    private static void AppendSubscript(StringBuilder limon, char consonant)
    {
        if (LimonTable.SubscriptCodeFor(consonant) is { } code)
        {
            limon.Append(code);
        }
        else
        {
            limon.Append(Coeng).Append(consonant);
        }
    }

    /// <summary>A character outside any cluster: a stray mark, a digit, punctuation or plain text.</summary>
    private static void AppendMark(StringBuilder limon, char c)
    {
        if (PreBasePart(c) is var pre and not '\0')
        {
            limon.Append(pre);
            AppendPostBasePart(limon, c);
        }
        else if (LimonTable.CodeFor(c) is { } code)
        {
            limon.Append(code);
        }
        else
        {
            limon.Append(c);
        }
    }

    /// <summary>The code typed before the base for a vowel that is drawn (partly) left of it.</summary>
    private static char PreBasePart(char vowel) => vowel switch
    {
        E or Oe or Ya or Ie or Oo or Au => 'e',
        Ae => 'E',
        Ai => 'é',
        _ => '\0',
    };

    /// <summary>The code typed after the base for a vowel or sign; nothing for a pure pre-base vowel.</summary>
    private static void AppendPostBasePart(StringBuilder limon, char c)
    {
        switch (c)
        {
            case E or Ae or Ai:
                break;
            case Oe:
                limon.Append('I');
                break;
            case Oo:
                limon.Append('a');
                break;
            default:
                if (LimonTable.CodeFor(c) is { } code)
                {
                    limon.Append(code);
                }
                else
                {
                    limon.Append(c);
                }

                break;
        }
    }
}
