using Pellora.Engine.Desktop.Text;
using Pellora.Engine.UI;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// Turns a label into the layout it shows: rich-text colours applied, and text that does not fit
/// shrunk or cut with an ellipsis as the label asks. Results are kept per label state, because the
/// search for a fitting size or cut would otherwise run every frame.
/// </summary>
internal sealed class LabelFitter(TextLayouter layouter)
{
    private const int CacheLimit = 2048;
    private const string Ellipsis = "\u2026";

    private readonly Dictionary<FitKey, FittedText> fitted = [];
    private readonly Dictionary<Label, Shown> shown = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> gone = [];
    private long frame;

    public TextLayouter Layouter { get; } = layouter;

    /// <summary>What the label shows at this size; unchanged labels skip parsing and lookups entirely.</summary>
    public FittedText Fit(Label label, float width, float height)
    {
        if (shown.TryGetValue(label, out var last) && last.Version == label.Version && last.Width == width && last.Height == height)
        {
            return last.Text;
        }

        var text = FitUncached(label, width, height);
        shown[label] = new Shown(label.Version, width, height, text);
        return text;
    }

    /// <summary>Ends a frame: now and then, forgets labels whose objects are gone.</summary>
    public void EndFrame()
    {
        if (++frame % 600 != 0)
        {
            return;
        }

        gone.AddRange(shown.Keys.Where(label => !label.IsAlive));
        foreach (var label in gone)
        {
            shown.Remove(label);
        }

        gone.Clear();
    }

    private FittedText FitUncached(Label label, float width, float height)
    {
        var spans = Spans(label);
        var wrapWidth = label.Wrap ? width : float.PositiveInfinity;
        var layout = Layouter.Layout(spans, label.FontPath, label.FontSize, wrapWidth);
        var overflow = label.Overflow;
        if (overflow is TextOverflow.Overflow or TextOverflow.Clip || Fits(layout, label, width, height))
        {
            return new FittedText(layout, label.FontSize);
        }

        var key = new FitKey(label.Text, label.FontPath, label.FontSize, label.Wrap, label.RichText, label.LineSpacing, overflow, width, height);
        if (fitted.TryGetValue(key, out var known))
        {
            return known;
        }

        var result = overflow == TextOverflow.Shrink ? Shrink(label, spans, width, height) : Cut(label, layout, width, height);
        if (fitted.Count >= CacheLimit)
        {
            fitted.Clear();
        }

        fitted[key] = result;
        return result;
    }

    internal static IReadOnlyList<StyledSpan> Spans(Label label)
    {
        if (!label.RichText || label.Text.IndexOf('<') < 0)
        {
            return [new StyledSpan(label.Text, null)];
        }

        var spans = new List<StyledSpan>();
        foreach (var span in RichText.Parse(label.Text))
        {
            spans.Add(span.IsLineBreak ? new StyledSpan("\n", null) : new StyledSpan(span.Text, span.Color));
        }

        return spans;
    }

    private static bool Fits(TextLayout layout, Label label, float width, float height) =>
        TextPainter.BlockHeight(layout, label.LineSpacing) <= height + 0.5f && (label.Wrap || layout.Width <= width + 0.5f);

    private FittedText Shrink(Label label, IReadOnlyList<StyledSpan> spans, float width, float height)
    {
        var wrapWidth = label.Wrap ? width : float.PositiveInfinity;
        var smallest = label.FontSize / 3f;
        var size = label.FontSize;
        TextLayout layout;
        do
        {
            size = Math.Max(smallest, size * 0.93f);
            layout = Layouter.Layout(spans, label.FontPath, size, wrapWidth);
        }
        while (size > smallest && !Fits(layout, label, width, height));

        return new FittedText(layout, size);
    }

    private FittedText Cut(Label label, TextLayout full, float width, float height)
    {
        // Keep the lines that fit, then drop characters from the last one until it and the
        // ellipsis fit on it. Colours are lost in the cut text, which only happens to overlong labels.
        var wrapWidth = label.Wrap ? width : float.PositiveInfinity;
        var lineStep = full.LineHeight * label.LineSpacing;
        var maxLines = Math.Max(1, 1 + (int)MathF.Floor((height - full.LineHeight + 0.5f) / Math.Max(1f, lineStep)));
        var text = full.Text;
        var keep = maxLines < full.Lines.Count ? full.Lines[maxLines - 1].Start + full.Lines[maxLines - 1].Length : text.Length;
        for (var length = keep; length > 0; length--)
        {
            var candidate = text[..length].TrimEnd() + Ellipsis;
            var layout = Layouter.LayoutConverted(candidate, label.FontPath, label.FontSize, wrapWidth);
            if (layout.Lines.Count <= maxLines && (label.Wrap || layout.Width <= width + 0.5f))
            {
                return new FittedText(layout, label.FontSize);
            }
        }

        return new FittedText(Layouter.LayoutConverted(Ellipsis, label.FontPath, label.FontSize, wrapWidth), label.FontSize);
    }

    private readonly record struct Shown(int Version, float Width, float Height, FittedText Text);

    private readonly record struct FitKey(
        string Text, string Font, float Size, bool Wrap, bool Rich, float LineSpacing, TextOverflow Overflow, float Width, float Height);
}
