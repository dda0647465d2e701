/*
 * Rebuilds engine matrices, rectangles and colours as Skia values, scaling colour channels to
 * bytes.
 */
using System.Numerics;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>Conversions between the engine's value types and Skia's.</summary>
internal static class SkiaConvert
{
    /// <summary>
    /// Matrix3x2 multiplies row vectors and Skia column vectors, so M21 becomes SkewX.
    /// </summary>
    public static SKMatrix ToSkia(this Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    public static SKRect ToSkia(this RectangleF r) => new(r.Left, r.Top, r.Right, r.Bottom);

    public static SKColor ToSkia(this Color c, float opacity = 1f) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * opacity));

    /// <summary>
    /// Clamping before the cast keeps 1.2 (306) at 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
