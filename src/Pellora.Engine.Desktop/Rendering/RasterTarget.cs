using System.Runtime.InteropServices;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// A CPU raster in Bgra8888 (the byte order of SDL's ARGB8888 textures on little-endian machines,
/// so a frame uploads without conversion). The pixels are ours, not Skia's: the whole-raster
/// surface and the horizontal bands that frames are played into side by side all write the same
/// memory, and a snapshot (for a PNG) is a copy that later frames cannot disturb.
/// </summary>
public sealed unsafe class RasterTarget : IDisposable
{
    private readonly void* pixels;
    private readonly SKSurface surface;
    private readonly SKSurface[] bands;
    private readonly int[] bandTops;
    private bool disposed;

    /// <param name="width">Pixels across.</param>
    /// <param name="height">Pixels down.</param>
    /// <param name="bands">Horizontal bands drawn in parallel (0: one per two cores, at most four).</param>
    public RasterTarget(int width, int height, int bands = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegative(bands);
        Width = width;
        Height = height;
        Info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        RowBytes = width * 4;
        pixels = NativeMemory.AllocZeroed((nuint)RowBytes * (nuint)height);
        surface = SKSurface.Create(Info, (IntPtr)pixels, RowBytes) ?? throw new InvalidOperationException($"Skia cannot make a {width} x {height} raster surface.");

        // Small rasters are not worth the hand-over to other threads.
        var count = bands > 0 ? bands : height < 256 ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        count = Math.Min(count, height);
        this.bands = new SKSurface[count];
        bandTops = new int[count];
        for (var i = 0; i < count; i++)
        {
            var top = height * i / count;
            var bottom = height * (i + 1) / count;
            bandTops[i] = top;
            var info = new SKImageInfo(width, bottom - top, SKColorType.Bgra8888, SKAlphaType.Premul);
            this.bands[i] = SKSurface.Create(info, (IntPtr)((byte*)pixels + ((long)top * RowBytes)), RowBytes)
                ?? throw new InvalidOperationException("Skia cannot make a raster band.");
        }
    }

    public int Width { get; }

    public int Height { get; }

    public SKImageInfo Info { get; }

    public int RowBytes { get; }

    /// <summary>Number of bands a frame is played into at once.</summary>
    public int Bands => bands.Length;

    /// <summary>The first pixel (rows of <see cref="RowBytes"/>, top to bottom).</summary>
    public IntPtr Pixels => (IntPtr)pixels;

    /// <summary>A canvas over the whole raster.</summary>
    public SKCanvas Canvas
    {
        get
        {
            // Whoever takes the canvas may draw: the pixels no longer follow the renderer's last frame.
            Writes++;
            return surface.Canvas;
        }
    }

    /// <summary>
    /// Counts the ways the pixels were written from outside the renderer's own frames; a renderer
    /// that drew the last frame repaints only what changed while this stays as it left it.
    /// </summary>
    internal long Writes { get; private set; }

    /// <summary>Plays a recorded frame into the raster, each band on its own thread.</summary>
    public void Play(SKPicture picture)
    {
        Writes++;
        PlayRows(picture, 0, Height, parallel: true);
    }

    /// <summary>
    /// Plays a frame that draws only inside rows <paramref name="top"/> to <paramref name="bottom"/>
    /// (it clips itself there): bands outside them are left alone. A small frame is played band by
    /// band on the calling thread: on a busy machine, waiting for a pool thread can cost more than
    /// the drawing, and the bands keep the pixels those of a frame played in parallel.
    /// </summary>
    internal void PlayRows(SKPicture picture, int top, int bottom, bool parallel)
    {
        var first = -1;
        var last = -1;
        for (var i = 0; i < bands.Length; i++)
        {
            var bandBottom = i + 1 < bands.Length ? bandTops[i + 1] : Height;
            if (bandTops[i] < bottom && bandBottom > top)
            {
                first = first < 0 ? i : first;
                last = i;
            }
        }

        if (first < 0)
        {
            return;
        }

        if (first == last || !parallel)
        {
            for (var i = first; i <= last; i++)
            {
                PlayBand(i, picture);
            }

            return;
        }

        Parallel.For(first, last + 1, i => PlayBand(i, picture));
    }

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
        fixed (byte* destination = picture.Rgba)
        {
            surface.ReadPixels(info, (IntPtr)destination, Width * 4, 0, 0);
        }

        return picture;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var band in bands)
        {
            band.Dispose();
        }

        surface.Dispose();
        NativeMemory.Free(pixels);
    }

    private void PlayBand(int index, SKPicture picture)
    {
        var canvas = bands[index].Canvas;
        canvas.Save();
        canvas.Translate(0, -bandTops[index]);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }
}
