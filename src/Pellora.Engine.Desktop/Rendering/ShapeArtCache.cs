using System.Numerics;
using Pellora.Engine.UI;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// Rounded boxes rendered once into images. Gradients and blurred shadows are the whole cost of a
/// frame on the CPU (a full-screen gradient takes several milliseconds, its cached image a fraction
/// of one), so a shape is rendered again only when its look or its size on screen changes. The
/// size deliberately ignores animated scale: a bouncing button reuses its image.
/// </summary>
internal sealed class ShapeArtCache : IDisposable
{
    /// <summary>Images unused for this many frames are let go (their shape left the screen).</summary>
    private const int KeepFrames = 120;

    private const int MaxSide = 4096;

    private readonly Dictionary<Shape, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shape> expired = [];
    private long frame;

    /// <summary>Number of times a shape was rendered into an image (tests and the benchmark read it).</summary>
    public int Renders { get; private set; }

    public int Count => entries.Count;

    /// <summary>The image of <paramref name="shape"/> at <paramref name="size"/> canvas units and <paramref name="pixelScale"/> pixels per unit.</summary>
    public (SKImage Image, SKRect Destination) Get(Shape shape, Vector2 size, float pixelScale)
    {
        var margin = ShadowMargin(shape);
        var width = Math.Clamp((int)MathF.Ceiling((size.X + (2 * margin)) * pixelScale), 1, MaxSide);
        var height = Math.Clamp((int)MathF.Ceiling((size.Y + (2 * margin)) * pixelScale), 1, MaxSide);
        if (entries.TryGetValue(shape, out var entry) && entry.Version == shape.Version && entry.Width == width && entry.Height == height)
        {
            entry.LastUsed = frame;
            return (entry.Image, entry.Destination);
        }

        entry?.Image.Dispose();
        var image = Render(shape, size, margin, width, height);
        var destination = new SKRect(-margin, -margin, size.X + margin, size.Y + margin);
        entries[shape] = new Entry(image, shape.Version, width, height, destination) { LastUsed = frame };
        Renders++;
        return (image, destination);
    }

    /// <summary>Keeps the image of a shape that is on screen but was not repainted this frame.</summary>
    public void Touch(Shape shape)
    {
        if (entries.TryGetValue(shape, out var entry))
        {
            entry.LastUsed = frame;
        }
    }

    /// <summary>Ends a frame: images not drawn for a while are disposed.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var (shape, entry) in entries)
        {
            if (frame - entry.LastUsed > KeepFrames || !shape.IsAlive)
            {
                expired.Add(shape);
            }
        }

        foreach (var shape in expired)
        {
            entries[shape].Image.Dispose();
            entries.Remove(shape);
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

    private sealed class Entry(SKImage image, int version, int width, int height, SKRect destination)
    {
        public SKImage Image { get; } = image;

        public int Version { get; } = version;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public SKRect Destination { get; } = destination;

        public long LastUsed { get; set; }
    }
}
