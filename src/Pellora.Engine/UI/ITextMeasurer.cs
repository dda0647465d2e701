namespace Pellora.Engine.UI;

/// <summary>Measures text for layout; the desktop backend installs one that shapes with the real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Size and line count of <paramref name="text"/> at a font and size, wrapped at <paramref name="maxWidth"/> (infinity = no wrap).</summary>
    TextMeasurement Measure(string text, string fontPath, float fontSize, float maxWidth);
}
