using static Pellora.Engine.Text.KhmerCharacters;

namespace Pellora.Engine.Text;

/// <summary>
/// Collects the pieces of one visual-order cluster and writes it out in Unicode order once the
/// cluster ends. Works on caller-provided buffers so a conversion allocates nothing but its result.
/// </summary>
internal ref struct LimonClusterWriter
{
    private readonly Span<char> output;
    private readonly Span<LimonPiece> pieces;
    private int length;
    private int count;
    private int baseIndex;
    private bool hasPreVowel;
    private bool hasCoengRo;
    private bool hasShifter;
    private bool hasRobat;
    private bool hasSign;
    private bool hasMarks;

    public LimonClusterWriter(Span<char> output, Span<LimonPiece> pieces)
    {
        this.output = output;
        this.pieces = pieces;
        baseIndex = -1;
    }

    /// <summary>What has been written so far; call <see cref="Close"/> first to include the open cluster.</summary>
    public readonly ReadOnlySpan<char> Written => output[..length];

    /// <summary>Feeds the Unicode a Limon code stands for, piece by piece.</summary>
    public void AddUnicode(string unicode)
    {
        for (var i = 0; i < unicode.Length; i++)
        {
            var c = unicode[i];
            if (c == Coeng && i + 1 < unicode.Length)
            {
                var consonant = unicode[++i];
                Add(new LimonPiece(consonant, SubscriptKind(consonant)));
                continue;
            }

            var kind = Classify(c);
            if (kind == LimonPieceKind.Other)
            {
                AppendOther(c);
            }
            else
            {
                Add(new LimonPiece(c, kind));
            }
        }
    }

    /// <summary>Copies text that belongs to no cluster; it ends the open one.</summary>
    public void AppendOther(char c)
    {
        Close();
        output[length++] = c;
    }

    /// <inheritdoc cref="AppendOther(char)"/>
    public void AppendOther(ReadOnlySpan<char> text)
    {
        Close();
        text.CopyTo(output[length..]);
        length += text.Length;
    }

    public void Add(LimonPiece piece)
    {
        if (EndsCluster(piece.Kind) || count == pieces.Length)
        {
            Close();
        }

        switch (piece.Kind)
        {
            case LimonPieceKind.PreVowel:
                hasPreVowel = true;
                break;
            case LimonPieceKind.CoengRo:
                hasCoengRo = true;
                break;
            case LimonPieceKind.Base:
                baseIndex = count;
                break;
            case LimonPieceKind.Shifter:
                hasShifter = hasMarks = true;
                break;
            case LimonPieceKind.Robat:
                hasRobat = hasMarks = true;
                break;
            case LimonPieceKind.AboveSign:
            case LimonPieceKind.AfterSign:
                hasSign = hasMarks = true;
                break;
            default:
                hasMarks = true;
                break;
        }

        pieces[count++] = piece;
    }

    /// <summary>Writes the open cluster in Unicode order and starts a new, empty one.</summary>
    public void Close()
    {
        if (count == 0)
        {
            return;
        }

        if (baseIndex < 0)
        {
            // Marks with nothing to sit on keep the order they were typed in.
            foreach (var piece in pieces[..count])
            {
                WriteAsTyped(piece);
            }
        }
        else
        {
            WriteReordered(pieces[..count]);
        }

        count = 0;
        baseIndex = -1;
        hasPreVowel = hasCoengRo = hasShifter = hasRobat = hasSign = hasMarks = false;
    }

    // A pre-base vowel or subscript RO is typed before its base, so one arriving after a base (or
    // after marks) starts the next cluster; a second base, shifter, robat or sign does the same.
    private readonly bool EndsCluster(LimonPieceKind kind) => kind switch
    {
        LimonPieceKind.PreVowel => baseIndex >= 0 || hasMarks || hasPreVowel,
        LimonPieceKind.CoengRo => baseIndex >= 0 || hasMarks || hasCoengRo,
        LimonPieceKind.Base => baseIndex >= 0 || hasMarks,
        LimonPieceKind.Shifter => hasShifter,
        LimonPieceKind.Robat => hasRobat,
        LimonPieceKind.AboveSign or LimonPieceKind.AfterSign => hasSign,
        _ => false,
    };

    private void WriteReordered(ReadOnlySpan<LimonPiece> cluster)
    {
        var baseCharacter = cluster[baseIndex].Value;

        // Limon has no NYO that takes a subscript: it draws PO + AA with the subscript under them.
        var droppedAa = -1;
        if (baseCharacter == Po && baseIndex + 1 < cluster.Length && cluster[baseIndex + 1] == new LimonPiece(Aa, LimonPieceKind.Vowel))
        {
            for (var i = baseIndex + 2; i < cluster.Length; i++)
            {
                if (cluster[i].Kind == LimonPieceKind.Subscript)
                {
                    if (!KeepsPoWith(cluster[i].Value))
                    {
                        baseCharacter = Nyo;
                        droppedAa = baseIndex + 1;
                    }

                    break;
                }
            }
        }

        var preVowel = '\0';
        var shifter = '\0';
        var subscriptCarriesSeries = false;
        foreach (var piece in cluster)
        {
            switch (piece.Kind)
            {
                case LimonPieceKind.PreVowel:
                    preVowel = piece.Value;
                    break;
                case LimonPieceKind.Shifter:
                    shifter = piece.Value;
                    break;
                case LimonPieceKind.Subscript:
                    subscriptCarriesSeries |= IsTriisapCarrier(piece.Value);
                    break;
            }
        }

        // A split vowel is typed as e … right part; the pair is one Unicode vowel.
        var mergedAt = -1;
        var mergedVowel = '\0';
        if (preVowel == E)
        {
            for (var i = 0; i < cluster.Length && mergedAt < 0; i++)
            {
                if (cluster[i].Kind != LimonPieceKind.Vowel || i == droppedAa)
                {
                    continue;
                }

                mergedVowel = cluster[i].Value switch
                {
                    Ii => Oe,
                    Aa => Oo,
                    Ie or Ya or Au => cluster[i].Value,
                    _ => '\0',
                };
                if (mergedVowel != '\0')
                {
                    mergedAt = i;
                    preVowel = '\0';
                }
            }
        }

        // Under an upper vowel the fonts draw the shifter as a ុ-like hook, so that is what writers
        // typed; ុ never really combines with an upper vowel.
        var hookAt = -1;
        if (HasUpperMark(cluster, droppedAa, mergedAt, mergedVowel))
        {
            for (var i = 0; i < cluster.Length; i++)
            {
                if (cluster[i] == new LimonPiece(U, LimonPieceKind.Vowel) && i != droppedAa)
                {
                    hookAt = i;
                    break;
                }
            }

            if (hookAt >= 0 && shifter == '\0')
            {
                shifter = ShifterFor(baseCharacter, subscriptCarriesSeries);
            }
        }

        // Unicode order: base, robat, subscripts with RO last, shifter, vowel, signs. The shifter goes
        // after the subscripts (ម្យ៉ាង), the form current Khmer encoding guidance asks for; shapers draw
        // both orders alike, which is why this is checked on code points.
        Write(baseCharacter);
        if (hasRobat)
        {
            Write(Robat);
        }

        foreach (var piece in cluster)
        {
            if (piece.Kind == LimonPieceKind.Subscript)
            {
                Write(Coeng);
                Write(piece.Value);
            }
        }

        if (hasCoengRo)
        {
            Write(Coeng);
            Write(Ro);
        }

        if (shifter != '\0')
        {
            Write(shifter);
        }

        if (preVowel != '\0')
        {
            Write(preVowel);
        }

        for (var i = 0; i < cluster.Length; i++)
        {
            if (cluster[i].Kind == LimonPieceKind.Vowel && i != droppedAa && i != hookAt)
            {
                Write(i == mergedAt ? mergedVowel : cluster[i].Value);
            }
        }

        WriteAll(cluster, LimonPieceKind.AboveSign);
        WriteAll(cluster, LimonPieceKind.AfterSign);
    }

    private static bool HasUpperMark(ReadOnlySpan<LimonPiece> cluster, int droppedAa, int mergedAt, char mergedVowel)
    {
        for (var i = 0; i < cluster.Length; i++)
        {
            var piece = cluster[i];
            if (piece.Kind == LimonPieceKind.Vowel && i != droppedAa && IsUpperVowel(i == mergedAt ? mergedVowel : piece.Value))
            {
                return true;
            }

            if (piece == new LimonPiece(SamyokSannya, LimonPieceKind.AboveSign))
            {
                return true;
            }
        }

        return false;
    }

    private void WriteAll(ReadOnlySpan<LimonPiece> cluster, LimonPieceKind kind)
    {
        foreach (var piece in cluster)
        {
            if (piece.Kind == kind)
            {
                Write(piece.Value);
            }
        }
    }

    private void WriteAsTyped(LimonPiece piece)
    {
        if (piece.Kind is LimonPieceKind.Subscript or LimonPieceKind.CoengRo)
        {
            Write(Coeng);
        }

        Write(piece.Value);
    }

    private void Write(char c) => output[length++] = c;
}
