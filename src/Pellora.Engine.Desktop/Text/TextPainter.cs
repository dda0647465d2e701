using SkiaSharp;

namespace Pellora.Engine.Desktop.Text;

/// <summary>Draws a laid-out text into a box, placing whole lines by the alignment fractions.</summary>
public static class TextPainter
{
    /// <summary>Height of the block when baselines are <paramref name="lineSpacing"/> line heights apart.</summary>
    public static float BlockHeight(TextLayout layout, float lineSpacing) =>
        layout.Lines.Count == 0 ? 0 : layout.LineHeight * (1 + ((layout.Lines.Count - 1) * lineSpacing));

    /// <param name="canvas">Where to draw; its matrix already maps the box's space.</param>
    /// <param name="layout">The shaped lines.</param>
    /// <param name="box">The label's rectangle.</param>
    /// <param name="alignX">0 left, 0.5 centre, 1 right.</param>
    /// <param name="alignY">0 top, 0.5 middle, 1 bottom.</param>
    /// <param name="lineSpacing">Baseline distance as a multiple of the font's line height.</param>
    /// <param name="color">The label's colour, used where rich text set none.</param>
    /// <param name="opacity">Inherited opacity multiplied into every colour.</param>
    /// <param name="paint">A reusable paint (its colour is overwritten).</param>
    public static void Draw(SKCanvas canvas, TextLayout layout, SKRect box, float alignX, float alignY, float lineSpacing, Color color, float opacity, SKPaint paint)
    {
        if (layout.Lines.Count == 0)
        {
            return;
        }

        var top = box.Top + ((box.Height - BlockHeight(layout, lineSpacing)) * alignY);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var left = box.Left + ((box.Width - line.Width) * alignX);
            var baseline = top + layout.Ascent + (i * layout.LineHeight * lineSpacing);
            foreach (var run in line.Runs)
            {
                var blob = run.Blob;
                if (blob is null)
                {
                    continue;
                }

                var runColor = run.Color ?? color;
                paint.Color = new SKColor(ToByte(runColor.R), ToByte(runColor.G), ToByte(runColor.B), ToByte(runColor.A * opacity));
                canvas.DrawText(blob, left, baseline, paint);
            }
        }
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
