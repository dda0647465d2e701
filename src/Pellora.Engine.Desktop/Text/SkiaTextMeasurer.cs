using Pellora.Engine.UI;

namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// Measures with the same shaping and wrapping the renderer draws with, so layouts that size
/// themselves to their text agree with what appears on screen (including converted legacy text).
/// </summary>
public sealed class SkiaTextMeasurer(TextLayouter layouter) : ITextMeasurer
{
    public TextMeasurement Measure(string text, string fontPath, float fontSize, float maxWidth)
    {
        var layout = layouter.Layout(text, fontPath, fontSize, maxWidth);
        return new TextMeasurement(layout.Width, layout.Height, layout.Lines.Count);
    }
}
