/*
 * Paints shapes into a floating-point RGBA buffer and exports it as bytes or PNG. Fill measures
 * the distance at each pixel centre, turns it into coverage and hands the paint's colour to Blend,
 * which composites it over the stored pixel. Later calls therefore cover earlier ones.
 */
namespace Pellora.ContentBuilder;

/// <summary>
/// A small vector painter: every shape is a signed distance (negative inside, in pixels), which gives
/// anti-aliased edges and soft shadows from one function.
/// </summary>
internal sealed class Canvas
{
    /// <summary>
    /// Row by row, four doubles per pixel (R, G, B, A), colour not premultiplied by alpha; all
    /// zero, so transparent, at the start.
    /// </summary>
    private readonly double[] pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new double[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints <paramref name="paint"/> where <paramref name="distance"/> is negative, blending over what is there.</summary>
    public void Fill(Func<double, double, double> distance, Func<double, double, Rgba> paint, double blur = 0, (int X0, int Y0, int X1, int Y1)? bounds = null)
    {
        // X1 and Y1 are exclusive. Bounds must leave room for the blur, or its outer half is cut
        // off.
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var px = x + 0.5;
                var py = y + 0.5;
                var d = distance(px, py);
                double coverage;
                if (blur > 0)
                {
                    // Smoothstep from full at d = -blur to none at d = blur: with blur 4, d = 2
                    // gives t = 0.25 and coverage 0.15625.
                    var t = Math.Clamp((blur - d) / (2 * blur), 0, 1);
                    coverage = t * t * (3 - (2 * t));
                }
                else
                {
                    // A one-pixel ramp across the edge: d = -0.5 is full, 0 is half, 0.5 is none.
                    coverage = Math.Clamp(0.5 - d, 0, 1);
                }

                if (coverage <= 0)
                {
                    continue;
                }

                Blend(x, y, paint(px, py), coverage);
            }
        }
    }

    public void Fill(Func<double, double, double> distance, Rgba colour, double blur = 0, (int X0, int Y0, int X1, int Y1)? bounds = null) =>
        Fill(distance, (_, _) => colour, blur, bounds);

    public byte[] ToRgbaBytes()
    {
        var bytes = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            bytes[i] = (byte)Math.Round(Math.Clamp(pixels[i], 0, 1) * 255);
        }

        return bytes;
    }

    public byte[] ToPng() => Pellora.Engine.PngEncoder.Encode(new Pellora.Engine.PixelImage(Width, Height, ToRgbaBytes()));

    private void Blend(int x, int y, Rgba c, double coverage)
    {
        var i = ((y * Width) + x) * 4;
        var sa = c.A * coverage;
        var da = pixels[i + 3];
        var outA = sa + (da * (1 - sa));
        // Nothing visible here or beneath, and the divisions below would be by zero.
        if (outA <= 0)
        {
            return;
        }

        // Both colours are weighted by alpha, so dividing by outA restores the unpremultiplied
        // form.
        pixels[i] = ((c.R * sa) + (pixels[i] * da * (1 - sa))) / outA;
        pixels[i + 1] = ((c.G * sa) + (pixels[i + 1] * da * (1 - sa))) / outA;
        pixels[i + 2] = ((c.B * sa) + (pixels[i + 2] * da * (1 - sa))) / outA;
        pixels[i + 3] = outA;
    }
}
