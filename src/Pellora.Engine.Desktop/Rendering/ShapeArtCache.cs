using System.Numerics;
using Pellora.Engine.UI;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// Rounded boxes rendered once into images. Gradients and blurred shadows are the whole cost of a
/// frame on the CPU (a full-screen gradient takes several milliseconds, its cached image a fraction
/// of one), so a shape is rendered again only when its look or its size on screen changes. The
/// size deliberately ignores animated scale: a bouncing button reuses its image.
/// Images are kept by what they show, not by the shape that asked first: every scene builds its
/// shapes anew, and the same background, buttons and cards come back with each visit, so a scene's
/// first frame would otherwise render all of its art again (twenty milliseconds of a frame that
/// is meant to take sixteen). Art off screen is kept for a while, the most recently seen first,
/// up to a bound of memory.
/// </summary>
internal sealed class ShapeArtCache(long keptBytes = ShapeArtCache.DefaultKeptBytes) : IDisposable
{
    /// <summary>Pixels of art not drawn lately that are kept for the next scene that shows it (about two full frames of the default window).</summary>
    public const long DefaultKeptBytes = 4L << 20;

    /// <summary>Images unused for this many frames are let go unless they fit in the memory kept for art off screen.</summary>
    private const int KeepFrames = 120;

    private const int MaxSide = 4096;

    private readonly Dictionary<Look, Entry> entries = [];
    private readonly Dictionary<Shape, Bound> byShape = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> idle = [];
    private readonly List<Shape> gone = [];
    private long frame;

    /// <summary>Number of times a shape was rendered into an image (tests and the benchmark read it).</summary>
    public int Renders { get; private set; }

    /// <summary>Images held.</summary>
    public int Count => entries.Count;

    /// <summary>The image of <paramref name="shape"/> at <paramref name="size"/> canvas units and <paramref name="pixelScale"/> pixels per unit.</summary>
    public (SKImage Image, SKRect Destination) Get(Shape shape, Vector2 size, float pixelScale)
    {
        var margin = ShadowMargin(shape);
        var width = Math.Clamp((int)MathF.Ceiling((size.X + (2 * margin)) * pixelScale), 1, MaxSide);
        var height = Math.Clamp((int)MathF.Ceiling((size.Y + (2 * margin)) * pixelScale), 1, MaxSide);
        var destination = new SKRect(-margin, -margin, size.X + margin, size.Y + margin);
        var known = byShape.TryGetValue(shape, out var bound);
        if (known && bound.Version == shape.Version && bound.Entry.Width == width && bound.Entry.Height == height && !bound.Entry.Disposed)
        {
            bound.Entry.LastUsed = frame;
            return (bound.Entry.Image, destination);
        }

        var look = new Look(shape, width, height);
        if (!entries.TryGetValue(look, out var entry))
        {
            entry = new Entry(look, Render(shape, size, margin, width, height));
            entries[look] = entry;
            Renders++;
        }

        entry.LastUsed = frame;
        entry.Users++;
        if (known)
        {
            // A shape whose look or size moves on (a bar that shrinks, a colour that fades) leaves
            // behind an image nothing else shows: let go at once, as a cache of one image per
            // shape would, instead of piling up a frame's worth each step.
            if (--bound.Entry.Users == 0 && !bound.Entry.Disposed)
            {
                entries.Remove(bound.Entry.Look);
                bound.Entry.Dispose();
            }
        }

        byShape[shape] = new Bound(shape.Version, entry);
        return (entry.Image, destination);
    }

    /// <summary>Keeps the image of a shape that is on screen but was not repainted this frame.</summary>
    public void Touch(Shape shape)
    {
        if (byShape.TryGetValue(shape, out var bound))
        {
            bound.Entry.LastUsed = frame;
        }
    }

    /// <summary>Ends a frame: now and then, images not drawn for a while are let go beyond the memory kept for them.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var entry in entries.Values)
        {
            if (frame - entry.LastUsed > KeepFrames)
            {
                idle.Add(entry);
            }
        }

        if (idle.Count > 0)
        {
            idle.Sort(static (a, b) => b.LastUsed.CompareTo(a.LastUsed));
            var kept = 0L;
            foreach (var entry in idle)
            {
                kept += entry.Bytes;
                if (kept > keptBytes)
                {
                    entry.Dispose();
                }
            }

            idle.Clear();
            foreach (var (look, entry) in entries)
            {
                if (entry.Disposed)
                {
                    entries.Remove(look);
                }
            }
        }

        foreach (var (shape, bound) in byShape)
        {
            if (bound.Entry.Disposed || !shape.IsAlive)
            {
                gone.Add(shape);
            }
        }

        foreach (var shape in gone)
        {
            byShape[shape].Entry.Users--;
            byShape.Remove(shape);
        }

        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Dispose();
        }

        entries.Clear();
        byShape.Clear();
    }

    /// <summary>Draws the shape straight onto a canvas in its local space (0,0 = the box's top-left).</summary>
    internal static void Paint(SKCanvas canvas, Shape shape, Vector2 size)
    {
        var box = new SKRect(0, 0, size.X, size.Y);
        var radius = Math.Clamp(shape.CornerRadius, 0, Math.Min(size.X, size.Y) / 2f);
        using var paint = new SKPaint { IsAntialias = true };
        if (shape.ShadowColor.A > 0)
        {
            paint.Color = shape.ShadowColor.ToSkia();
            if (shape.ShadowBlur > 0)
            {
                paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shape.ShadowBlur / 2f);
            }

            var shadow = box;
            shadow.Offset(shape.ShadowOffset.X, shape.ShadowOffset.Y);
            canvas.DrawRoundRect(shadow, radius, radius, paint);
            paint.MaskFilter = null;
        }

        if (shape.Gradient is { } gradient)
        {
            paint.Color = SKColors.White;
            paint.Shader = CreateShader(shape, gradient, size);
        }
        else
        {
            paint.Color = shape.Fill.ToSkia();
        }

        canvas.DrawRoundRect(box, radius, radius, paint);
        paint.Shader?.Dispose();
        paint.Shader = null;

        if (shape.BorderWidth > 0 && shape.BorderColor.A > 0)
        {
            var half = shape.BorderWidth / 2f;
            var inner = SKRect.Inflate(box, -half, -half);
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = shape.BorderWidth;
            paint.Color = shape.BorderColor.ToSkia();
            var innerRadius = Math.Max(0, radius - half);
            canvas.DrawRoundRect(inner, innerRadius, innerRadius, paint);
        }
    }

    private static SKShader CreateShader(Shape shape, ColorGradient gradient, Vector2 size)
    {
        var stops = gradient.Stops;
        var colors = new SKColor[stops.Count];
        var positions = new float[stops.Count];
        for (var i = 0; i < stops.Count; i++)
        {
            // A gradient's stops carry their own alpha; the shape's colour alpha fades the whole fill.
            colors[i] = stops[i].Color.ToSkia(shape.Color.A);
            positions[i] = Math.Clamp(stops[i].Position, 0f, 1f);
        }

        var start = new SKPoint(shape.GradientStart.X * size.X, shape.GradientStart.Y * size.Y);
        var end = new SKPoint(shape.GradientEnd.X * size.X, shape.GradientEnd.Y * size.Y);
        if (shape.GradientKind == GradientKind.Radial)
        {
            var radius = Math.Max(1f, SKPoint.Distance(start, end));
            return SKShader.CreateRadialGradient(start, radius, colors, positions, SKShaderTileMode.Clamp);
        }

        return SKShader.CreateLinearGradient(start, end, colors, positions, SKShaderTileMode.Clamp);
    }

    /// <summary>How far the shape's image reaches past its box on each side, in canvas units.</summary>
    internal static float ShadowMargin(Shape shape) =>
        shape.ShadowColor.A > 0
            ? MathF.Ceiling((shape.ShadowBlur * 1.5f) + Math.Max(Math.Abs(shape.ShadowOffset.X), Math.Abs(shape.ShadowOffset.Y)) + 1f)
            : IsOpaqueBox(shape) ? 0f : 1f;

    /// <summary>
    /// A square-cornered box without shadow whose every colour is opaque (a background): its image
    /// is marked opaque, which lets Skia copy it instead of blending it over what is below.
    /// </summary>
    internal static bool IsOpaqueBox(Shape shape) =>
        shape.CornerRadius <= 0
        && shape.ShadowColor.A <= 0
        && shape.Color.A >= 1f
        && (shape.BorderWidth <= 0 || shape.BorderColor.A <= 0 || shape.BorderColor.A >= 1f)
        && (shape.Gradient is null || shape.Gradient.Stops.All(stop => stop.Color.A >= 1f));

    private static SKImage Render(Shape shape, Vector2 size, float margin, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, IsOpaqueBox(shape) ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / (size.X + (2 * margin)), height / (size.Y + (2 * margin)));
        canvas.Translate(margin, margin);
        Paint(canvas, shape, size);
        return surface.Snapshot();
    }

    /// <summary>All that decides a shape's pixels: two shapes with the same look share one image.</summary>
    private readonly record struct Look(
        int Width,
        int Height,
        Color Fill,
        GradientStops Gradient,
        GradientKind GradientKind,
        Vector2 GradientStart,
        Vector2 GradientEnd,
        float CornerRadius,
        Color BorderColor,
        float BorderWidth,
        Color ShadowColor,
        Vector2 ShadowOffset,
        float ShadowBlur)
    {
        public Look(Shape shape, int width, int height)
            : this(width, height, shape.Fill, new GradientStops(shape.Gradient), shape.GradientKind, shape.GradientStart, shape.GradientEnd,
                shape.CornerRadius, shape.BorderColor, shape.BorderWidth, shape.ShadowColor, shape.ShadowOffset, shape.ShadowBlur)
        {
        }
    }

    /// <summary>A gradient compared by its stops: scenes make their own gradient objects of the same colours.</summary>
    private readonly struct GradientStops(ColorGradient? gradient) : IEquatable<GradientStops>
    {
        private readonly ColorGradient? gradient = gradient;

        public bool Equals(GradientStops other)
        {
            if (ReferenceEquals(gradient, other.gradient))
            {
                return true;
            }

            if (gradient is null || other.gradient is null || gradient.Stops.Count != other.gradient.Stops.Count)
            {
                return false;
            }

            for (var i = 0; i < gradient.Stops.Count; i++)
            {
                if (gradient.Stops[i] != other.gradient.Stops[i])
                {
                    return false;
                }
            }

            return true;
        }

        public override bool Equals(object? obj) => obj is GradientStops other && Equals(other);

        public override int GetHashCode()
        {
            if (gradient is null)
            {
                return 0;
            }

            var hash = new HashCode();
            foreach (var stop in gradient.Stops)
            {
                hash.Add(stop);
            }

            return hash.ToHashCode();
        }
    }

    /// <summary>The image a shape was last given, and the state of the shape it was given for.</summary>
    private readonly record struct Bound(int Version, Entry Entry);

    private sealed class Entry(Look look, SKImage image)
    {
        public Look Look { get; } = look;

        public SKImage Image { get; } = image;

        public int Width => Look.Width;

        public int Height => Look.Height;

        public long Bytes => Width * 4L * Height;

        /// <summary>Shapes whose last image this is.</summary>
        public int Users { get; set; }

        public long LastUsed { get; set; }

        public bool Disposed { get; private set; }

        public void Dispose()
        {
            Disposed = true;
            Image.Dispose();
        }
    }
}
