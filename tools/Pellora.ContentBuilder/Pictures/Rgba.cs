/*
 * Holds colours as doubles, converts them from 0xRRGGBB numbers with full alpha, and blends them
 * channel by channel.
 */
namespace Pellora.ContentBuilder;

/// <summary>A straight-alpha colour with channels from 0 to 1.</summary>
internal readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public static Rgba FromHex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255.0, ((rgb >> 8) & 0xFF) / 255.0, (rgb & 0xFF) / 255.0);

    public Rgba WithAlpha(double a) => this with { A = a };

    /// <summary>
    /// Does not clamp t, so callers keep it within 0 to 1.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, double t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
