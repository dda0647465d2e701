using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// Shapes and wraps label text. Each distinct (text, font, size, width) is laid out once and kept,
/// because labels are redrawn every frame but change rarely.
/// </summary>
public sealed class TextLayouter
{
    /// <summary>Past this many layouts the cache starts afresh (a counter label makes a new text every frame).</summary>
    private const int CacheLimit = 4096;

    private readonly ConcurrentDictionary<LayoutKey, TextLayout> cache = new();
    private readonly ConcurrentDictionary<string, string> legacyCache = new(StringComparer.Ordinal);
    private readonly Func<string, string> legacyToUnicode;

    /// <summary>A layouter that converts legacy text with the engine's Limon converter.</summary>
    public TextLayouter(FontLibrary fonts)
        : this(fonts, Pellora.Engine.Text.LimonConverter.ToUnicode)
    {
    }

    /// <param name="fonts">The faces to shape with.</param>
    /// <param name="legacyToUnicode">Turns Limon-encoded text into Unicode Khmer.</param>
    public TextLayouter(FontLibrary fonts, Func<string, string> legacyToUnicode)
    {
        Fonts = fonts;
        this.legacyToUnicode = legacyToUnicode;
    }

    public FontLibrary Fonts { get; }

    /// <summary>Layouts computed so far and still cached (for tests of the cache).</summary>
    public int CachedLayouts => cache.Count;

    /// <summary>
    /// Lays out <paramref name="spans"/> in the font of <paramref name="fontPath"/> at
    /// <paramref name="size"/> pixels, wrapping at <paramref name="wrapWidth"/> (infinite: no wrapping).
    /// </summary>
    public TextLayout Layout(IReadOnlyList<StyledSpan> spans, string? fontPath, float size, float wrapWidth) =>
        Layout(spans, fontPath, size, wrapWidth, convertLegacy: true);

    /// <summary>Plain text in one colour.</summary>
    public TextLayout Layout(string text, string? fontPath, float size, float wrapWidth) =>
        Layout([new StyledSpan(text, null)], fontPath, size, wrapWidth, convertLegacy: true);

    /// <summary>Text that is already Unicode, even when the font is a legacy one (a cut of a converted text).</summary>
    public TextLayout LayoutConverted(string text, string? fontPath, float size, float wrapWidth) =>
        Layout([new StyledSpan(text, null)], fontPath, size, wrapWidth, convertLegacy: false);

    private TextLayout Layout(IReadOnlyList<StyledSpan> spans, string? fontPath, float size, float wrapWidth, bool convertLegacy)
    {
        var fontSet = Fonts.Resolve(fontPath);
        var convert = convertLegacy && fontSet.Legacy;
        var key = new LayoutKey(KeyText(spans), fontSet.ResourcePath, size, float.IsFinite(wrapWidth) ? MathF.Round(wrapWidth, 2) : float.PositiveInfinity, convert);
        if (cache.TryGetValue(key, out var layout))
        {
            return layout;
        }

        layout = LayoutUncached(spans, fontSet, size, key.Width, convert);
        if (cache.Count >= CacheLimit)
        {
            cache.Clear();
        }

        cache[key] = layout;
        return layout;
    }

    /// <summary>The Unicode form of Limon-encoded text, converted once per distinct text.</summary>
    public string ToUnicode(string legacy) => legacyCache.GetOrAdd(legacy, legacyToUnicode);

    private static string KeyText(IReadOnlyList<StyledSpan> spans)
    {
        if (spans.Count == 1 && spans[0].Color is null)
        {
            return spans[0].Text;
        }

        // Colours are part of what is laid out (runs split at them), so they are part of the key.
        var key = new StringBuilder();
        foreach (var span in spans)
        {
            key.Append('\u0001').Append(span.Color?.ToString() ?? "-").Append('\u0002').Append(span.Text);
        }

        return key.ToString();
    }

    private TextLayout LayoutUncached(IReadOnlyList<StyledSpan> spans, FontFaceSet fontSet, float size, float wrapWidth, bool convert)
    {
        // Colour per character survives the legacy conversion because each span converts on its own.
        var text = new StringBuilder();
        var colors = new List<Color?>();
        foreach (var span in spans)
        {
            var piece = convert ? ToUnicode(span.Text) : span.Text;
            // Fonts have no glyph for a tab: it would show as a missing-glyph box.
            piece = piece.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Replace('\t', ' ');
            text.Append(piece);
            for (var i = 0; i < piece.Length; i++)
            {
                colors.Add(span.Color);
            }
        }

        var all = text.ToString();
        var usedFaces = new HashSet<FontFace> { fontSet.Primary };
        var lines = new List<PendingLine>();
        var paragraphStart = 0;
        while (paragraphStart <= all.Length)
        {
            var newline = all.IndexOf('\n', paragraphStart);
            var paragraphEnd = newline < 0 ? all.Length : newline;
            LayoutParagraph(all, paragraphStart, paragraphEnd - paragraphStart, fontSet, size, wrapWidth, colors, usedFaces, lines);
            if (newline < 0)
            {
                break;
            }

            paragraphStart = newline + 1;
        }

        var ascent = usedFaces.Max(f => f.Ascent) * size;
        var descent = usedFaces.Max(f => f.Descent) * size;
        var gap = fontSet.Primary.LineGap * size;
        var lineHeight = ascent + descent + gap;
        var result = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            result.Add(new TextLine(line.Runs, line.Width, (i * lineHeight) + ascent + (gap / 2), line.Start, line.Length));
        }

        return new TextLayout(all, result, lineHeight, ascent + (gap / 2));
    }

    private static void LayoutParagraph(
        string text, int start, int length, FontFaceSet fontSet, float size, float wrapWidth,
        List<Color?> colors, HashSet<FontFace> usedFaces, List<PendingLine> lines)
    {
        if (length == 0)
        {
            lines.Add(new PendingLine([], 0, start, 0));
            return;
        }

        var glyphs = new List<ShapedGlyph>();
        foreach (var run in ScriptRuns.Split(text, start, length))
        {
            var face = fontSet.For(run.Script);
            usedFaces.Add(face);
            face.Shape(text, run.Start, run.Length, run.Script, glyphs);
        }

        // Advance per character, credited to the first character of each cluster, so that widths of
        // character ranges can be summed without reshaping.
        var advance = new float[length];
        var clusterStart = new bool[length + 1];
        clusterStart[length] = true;
        foreach (var glyph in glyphs)
        {
            advance[glyph.Cluster - start] += glyph.Advance * size;
            clusterStart[glyph.Cluster - start] = true;
        }

        // Break opportunities come from ICU's line breaker: Khmer has no spaces between words, and
        // a break found only at spaces would fall inside a word.
        var breaks = LineBreaks.Find(text.Substring(start, length));
        var end = start + length;
        var lineStart = start;
        var lineEnd = start;
        var segmentStart = start;
        var nextBreak = 0;
        while (segmentStart < end)
        {
            var segmentEnd = nextBreak < breaks.Count ? start + breaks[nextBreak++] : end;
            if (lineEnd > lineStart && VisibleWidth(text, advance, start, lineStart, segmentEnd) > wrapWidth)
            {
                lines.Add(BuildLine(text, glyphs, advance, start, lineStart, lineEnd, size, colors));
                lineStart = lineEnd;
            }

            lineEnd = segmentEnd;

            // A word wider than the whole line is cut between clusters rather than left to overflow.
            while (VisibleWidth(text, advance, start, lineStart, lineEnd) > wrapWidth)
            {
                var cut = lineStart + 1;
                while (cut < lineEnd && !clusterStart[cut - start])
                {
                    cut++;
                }

                for (var next = cut + 1; next <= lineEnd; next++)
                {
                    if (clusterStart[next - start])
                    {
                        if (VisibleWidth(text, advance, start, lineStart, next) > wrapWidth)
                        {
                            break;
                        }

                        cut = next;
                    }
                }

                // Closing marks belong to the end of the line they close; a line never starts with one.
                while (cut < lineEnd && IsNoLineStart(text[cut]))
                {
                    var previous = cut - 1;
                    while (previous > lineStart && !clusterStart[previous - start])
                    {
                        previous--;
                    }

                    if (previous <= lineStart)
                    {
                        break;
                    }

                    cut = previous;
                }

                if (cut >= lineEnd)
                {
                    break;
                }

                lines.Add(BuildLine(text, glyphs, advance, start, lineStart, cut, size, colors));
                lineStart = cut;
            }

            segmentStart = segmentEnd;
        }

        lines.Add(BuildLine(text, glyphs, advance, start, lineStart, lineEnd, size, colors));
    }

    /// <summary>Full stops and closing marks of Khmer and Latin text, which may not begin a line.</summary>
    private static bool IsNoLineStart(char c) => c is '\u17D4' or '\u17D5' or '\u17D6' or '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}';

    private static bool IsBreakSpace(char c) => LineBreaks.IsBreakSpace(c);

    private static float VisibleWidth(string text, float[] advance, int paragraphStart, int from, int to)
    {
        while (to > from && IsBreakSpace(text[to - 1]))
        {
            to--;
        }

        var width = 0f;
        for (var i = from; i < to; i++)
        {
            width += advance[i - paragraphStart];
        }

        return width;
    }

    private static PendingLine BuildLine(
        string text, List<ShapedGlyph> glyphs, float[] advance, int paragraphStart, int from, int to, float size, List<Color?> colors)
    {
        var visibleEnd = to;
        while (visibleEnd > from && IsBreakSpace(text[visibleEnd - 1]))
        {
            visibleEnd--;
        }

        var runs = new List<GlyphRun>();
        var ids = new List<ushort>();
        var positions = new List<SKPoint>();
        FontFace? face = null;
        Color? color = null;
        var pen = 0f;
        var runFirstCluster = from;

        void Flush(int upTo)
        {
            if (face is not null && ids.Count > 0)
            {
                runs.Add(new GlyphRun(face, size, [.. ids], [.. positions], color, text[runFirstCluster..Math.Max(runFirstCluster, upTo)]));
            }

            ids.Clear();
            positions.Clear();
        }

        foreach (var glyph in glyphs)
        {
            if (glyph.Cluster < from || glyph.Cluster >= visibleEnd)
            {
                continue;
            }

            var glyphColor = colors[glyph.Cluster];
            if (!ReferenceEquals(glyph.Face, face) || glyphColor != color)
            {
                Flush(glyph.Cluster);
                face = glyph.Face;
                color = glyphColor;
                runFirstCluster = glyph.Cluster;
            }

            ids.Add(glyph.Glyph);
            positions.Add(new SKPoint(pen + (glyph.OffsetX * size), glyph.OffsetY * size));
            pen += glyph.Advance * size;
        }

        Flush(visibleEnd);
        return new PendingLine(runs, VisibleWidth(text, advance, paragraphStart, from, to), from, to - from);
    }

    private readonly record struct LayoutKey(string Text, string Font, float Size, float Width, bool Convert);

    private sealed record PendingLine(List<GlyphRun> Runs, float Width, int Start, int Length);
}
