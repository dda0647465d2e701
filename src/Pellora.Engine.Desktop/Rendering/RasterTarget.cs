using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// A CPU raster surface in Bgra8888 (the byte order of SDL's ARGB8888 textures on little-endian
/// machines, so a frame uploads without conversion). The same surface backs screenshots.
/// </summary>
public sealed class RasterTarget : IDisposable
{
    private readonly SKSurface surface;

    public RasterTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        surface = SKSurface.Create(Info) ?? throw new InvalidOperationException($"Skia cannot make a {width} x {height} raster surface.");
    }

    public int Width { get; }

    public int Height { get; }

    public SKImageInfo Info { get; }

    public SKCanvas Canvas => surface.Canvas;

    /// <summary>The pixels as they are now (valid until the next draw).</summary>
    public SKPixmap PeekPixels() => surface.PeekPixels();

    /// <summary>Encodes what was drawn as a PNG file.</summary>
    public void SavePng(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>A straight-alpha RGBA copy, for tests that read pixels.</summary>
    public PixelImage ToPixelImage()
    {
        var picture = new PixelImage(Width, Height);
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* destination = picture.Rgba)
            {
                surface.ReadPixels(info, (IntPtr)destination, Width * 4, 0, 0);
            }
        }

        return picture;
    }

    public void Dispose() => surface.Dispose();
}
