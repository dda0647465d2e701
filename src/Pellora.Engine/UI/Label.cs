namespace Pellora.Engine.UI;

/// <summary>A text: font resource, size, colour, alignment, wrapping and optional rich-text colour tags.</summary>
public sealed class Label : Graphic
{
    private string text = string.Empty;
    private string fontPath = DefaultFontPath;
    private float fontSize = 40f;
    private TextAlignment alignment = TextAlignment.Center;
    private bool wrap = true;
    private TextOverflow overflow = TextOverflow.Overflow;
    private bool richText = true;
    private float lineSpacing = 1f;

    /// <summary>The font used when a label names none.</summary>
    public const string DefaultFontPath = "Fonts/NotoSans-Regular";

    /// <summary>Creates a label; labels let taps through to what is behind them by default.</summary>
    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>The text (with "&lt;color=…&gt;" tags when <see cref="RichText"/> is on; "\n" breaks lines).</summary>
    public string Text { get => text; set => SetField(ref text, value ?? string.Empty); }

    /// <summary>The font resource path, for example "Fonts/NotoSans-Bold".</summary>
    public string FontPath { get => fontPath; set => SetField(ref fontPath, value ?? DefaultFontPath); }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => fontSize; set => SetField(ref fontSize, value); }

    /// <summary>Horizontal and vertical placement.</summary>
    public TextAlignment Alignment { get => alignment; set => SetField(ref alignment, value); }

    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool Wrap { get => wrap; set => SetField(ref wrap, value); }

    /// <summary>What happens to text that does not fit.</summary>
    public TextOverflow Overflow { get => overflow; set => SetField(ref overflow, value); }

    /// <summary>Whether colour tags are interpreted (otherwise shown as typed).</summary>
    public bool RichText { get => richText; set => SetField(ref richText, value); }

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get => lineSpacing; set => SetField(ref lineSpacing, value); }

    /// <summary>The text without colour tags (what a reader sees).</summary>
    public string VisibleText => richText ? UI.RichText.StripTags(text) : text;

    /// <summary>Measures the text with the engine's measurer at the label's width.</summary>
    public TextMeasurement Measure()
    {
        var maxWidth = wrap ? Rect.Size.X : float.PositiveInfinity;
        return Engine.TextMeasurer.Measure(VisibleText, fontPath, fontSize, maxWidth);
    }
}
