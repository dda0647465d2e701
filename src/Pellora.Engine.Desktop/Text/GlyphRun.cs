using SkiaSharp;

namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// Glyphs of one line that share a face and a colour, positioned in pixels from the line's start
/// and baseline. The Skia text blob is built on first draw and kept with the cached layout.
/// </summary>
public sealed class GlyphRun
{
    private SKTextBlob? blob;

    internal GlyphRun(FontFace face, float size, ushort[] glyphs, SKPoint[] positions, Color? color, string text)
    {
        Face = face;
        Size = size;
        Glyphs = glyphs;
        Positions = positions;
        Color = color;
        Text = text;
    }

    public FontFace Face { get; }

    public float Size { get; }

    public ushort[] Glyphs { get; }

    public SKPoint[] Positions { get; }

    /// <summary>The rich-text colour of the run, or null for the label's colour.</summary>
    public Color? Color { get; }

    /// <summary>The characters the run draws (after legacy conversion).</summary>
    public string Text { get; }

    /// <summary>The run as a Skia text blob, or null when it has no glyphs.</summary>
    public SKTextBlob? Blob
    {
        get
        {
            if (blob is null && Glyphs.Length > 0)
            {
                using var font = new SKFont(Face.Typeface, Size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(Glyphs, font, Positions);
                blob = builder.Build();
            }

            return blob;
        }
    }
}
