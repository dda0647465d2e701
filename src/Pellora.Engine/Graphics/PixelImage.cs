namespace Pellora.Engine;

/// <summary>
/// A decoded picture: straight (not premultiplied) RGBA, 8 bits a channel, rows top to bottom.
/// The renderer uploads it once and keeps its own copy until <see cref="Version"/> changes.
/// </summary>
public sealed class PixelImage
{
    private int version;

    public PixelImage(int width, int height)
        : this(width, height, new byte[checked(width * height * 4)])
    {
    }

    public PixelImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; call <see cref="MarkChanged"/> after writing into them.</summary>
    public byte[] Rgba { get; }

    /// <summary>Raised by every <see cref="MarkChanged"/>, so caches of this picture know to refresh.</summary>
    public int Version => version;

    public void MarkChanged() => Interlocked.Increment(ref version);

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = ((y * Width) + x) * 4;
        Rgba[i] = r;
        Rgba[i + 1] = g;
        Rgba[i + 2] = b;
        Rgba[i + 3] = a;
    }
}
