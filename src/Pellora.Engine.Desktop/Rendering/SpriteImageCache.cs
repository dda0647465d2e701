/*
 * Holds one Skia image per picture object, copying pixels only on first use or when the picture's
 * version changes. Get and Touch stamp an entry with the current frame number; EndFrame advances
 * that number and periodically disposes entries left unstamped. The cache owns the images it
 * returns, so callers must not dispose them.
 */
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>Skia copies of decoded pictures, refreshed when a picture's pixels change.</summary>
internal sealed class SpriteImageCache : IDisposable
{
    private const int KeepFrames = 600;

    /// <summary>
    /// Keyed by object identity, so two pictures with equal pixels get separate copies.
    /// </summary>
    private readonly Dictionary<PixelImage, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelImage> expired = [];
    private long frame;

    public SKImage Get(PixelImage picture)
    {
        if (entries.TryGetValue(picture, out var entry) && entry.Version == picture.Version)
        {
            entry.LastUsed = frame;
            return entry.Image;
        }

        // An entry found here has an outdated version; its image, if still held by a caller,
        // becomes unusable.
        entry?.Image.Dispose();
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var image = SKImage.FromPixelCopy(info, picture.Rgba) ?? throw new InvalidOperationException("Skia cannot copy the picture.");
        entries[picture] = new Entry(image, picture.Version) { LastUsed = frame };
        return image;
    }

    /// <summary>Keeps the copy of a picture that is on screen but was not repainted this frame.</summary>
    public void Touch(PixelImage picture)
    {
        if (entries.TryGetValue(picture, out var entry))
        {
            entry.LastUsed = frame;
        }
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var (picture, entry) in entries)
        {
            // Checked every 60 frames: an entry last used at frame 0 survives frame 600, as 600 is
            // not above the limit, and goes at 660.
            if (frame - entry.LastUsed > KeepFrames)
            {
                expired.Add(picture);
            }
        }

        foreach (var picture in expired)
        {
            entries[picture].Image.Dispose();
            entries.Remove(picture);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Image.Dispose();
        }

        entries.Clear();
    }

    private sealed class Entry(SKImage image, int version)
    {
        public SKImage Image { get; } = image;

        public int Version { get; } = version;

        public long LastUsed { get; set; }
    }
}
