namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// Text shaped and broken into lines for one font, size and width. Alignment is left to the drawer
/// (it only moves whole lines), so one layout serves a label whatever its alignment.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(string text, IReadOnlyList<TextLine> lines, float lineHeight, float ascent)
    {
        Text = text;
        Lines = lines;
        LineHeight = lineHeight;
        Ascent = ascent;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count * lineHeight;
    }

    /// <summary>The characters laid out (rich-text tags removed, legacy text converted).</summary>
    public string Text { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Distance between baselines, in pixels.</summary>
    public float LineHeight { get; }

    /// <summary>Distance from a line's top to its baseline.</summary>
    public float Ascent { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    public float Height { get; }
}
