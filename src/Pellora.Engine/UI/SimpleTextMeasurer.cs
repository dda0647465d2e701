namespace Pellora.Engine.UI;

/// <summary>
/// A font-free estimate (each character half an em wide, lines 1.2 em high, greedy word wrap), so
/// headless layout is deterministic without font files.
/// </summary>
public sealed class SimpleTextMeasurer : ITextMeasurer
{
    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public float CharacterWidth { get; init; } = 0.5f;

    /// <summary>Line height as a fraction of the font size.</summary>
    public float LineHeight { get; init; } = 1.2f;

    /// <inheritdoc />
    public TextMeasurement Measure(string text, string fontPath, float fontSize, float maxWidth)
    {
        var advance = fontSize * CharacterWidth;
        var lines = 0;
        var widest = 0f;
        foreach (var rawLine in text.Split('\n'))
        {
            var line = rawLine.TrimEnd('\r');
            var lineWidth = 0f;
            lines++;
            foreach (var word in line.Split(' '))
            {
                var wordWidth = word.Length * advance;
                var withSpace = lineWidth == 0f ? wordWidth : lineWidth + advance + wordWidth;
                if (withSpace > maxWidth && lineWidth > 0f)
                {
                    widest = Math.Max(widest, lineWidth);
                    lines++;
                    lineWidth = wordWidth;
                }
                else
                {
                    lineWidth = withSpace;
                }
            }

            widest = Math.Max(widest, lineWidth);
        }

        return new TextMeasurement(widest, lines * fontSize * LineHeight, lines);
    }
}
