using System.Numerics;
using Pellora.Engine.Desktop.Text;
using Pellora.Engine.UI;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// Draws an engine's object tree with Skia: the current scene, then the persistent objects over it;
/// siblings in order, children over their parent; fade-group opacity multiplied down the tree;
/// masks clipping their descendants. One renderer serves the window and offscreen screenshots.
/// </summary>
public sealed class SkiaRenderer : IDisposable
{
    private readonly ShapeArtCache shapes = new();
    private readonly SpriteImageCache sprites = new();
    private readonly LabelFitter labels;
    private readonly Dictionary<string, SKPath?> iconPaths = new(StringComparer.Ordinal);
    private readonly Dictionary<SKColor, SKColorFilter> tints = [];
    private readonly SKPaint fillPaint = new() { IsAntialias = true };
    private readonly SKPaint imagePaint = new() { IsAntialias = true };
    private readonly SKPaint textPaint = new() { IsAntialias = true };
    // Cached art is drawn at (or, while it bounces, near) its own pixel size, so it needs no
    // mipmaps; Skia would rebuild them for every scaled draw of a raster image.
    private readonly SKSamplingOptions artSampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private readonly SKSamplingOptions pictureSampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);
    private SKMatrix toTarget = SKMatrix.Identity;
    private float pixelScale = 1f;

    public SkiaRenderer(TextLayouter text)
    {
        Text = text;
        labels = new LabelFitter(text);
    }

    public TextLayouter Text { get; }

    /// <summary>The colour of the letterbox bars and of anything no graphic covers.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Shape images rendered so far (a redraw of cached art leaves it unchanged).</summary>
    public int ShapeRenders => shapes.Renders;

    /// <summary>
    /// Draws the engine's canvas fitted (letterboxed) into the whole target. The frame is recorded
    /// once (that walk uses the caches, on this thread) and then played into the target's bands in
    /// parallel: filling pixels is the whole cost of a frame, and it divides cleanly by rows.
    /// </summary>
    public void Render(GameEngine engine, RasterTarget target)
    {
        var size = new Vector2(target.Width, target.Height);
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(new SKRect(0, 0, size.X, size.Y), true);
        Render(engine, canvas, size);
        using var picture = recorder.EndRecording();
        target.Play(picture);
    }

    /// <summary>Draws the engine's canvas fitted into a <paramref name="targetSize"/> pixel area of a Skia canvas.</summary>
    public void Render(GameEngine engine, SKCanvas canvas, Vector2 targetSize)
    {
        var reference = engine.Canvas.ReferenceSize;
        pixelScale = MathF.Min(targetSize.X / reference.X, targetSize.Y / reference.Y);
        var offset = (targetSize - (reference * pixelScale)) / 2f;
        toTarget = SKMatrix.CreateScaleTranslation(pixelScale, pixelScale, offset.X, offset.Y);

        canvas.ResetMatrix();
        var canvasArea = new SKRect(0, 0, reference.X, reference.Y);
        if (CoversCanvas(engine.Scenes.Current.Root, canvasArea))
        {
            // The scene's background paints every canvas pixel: only the letterbox bars need clearing.
            ClearBars(canvas, targetSize, toTarget.MapRect(canvasArea));
        }
        else
        {
            canvas.Clear(ClearColor.ToSkia());
        }

        canvas.Save();
        canvas.SetMatrix(toTarget);
        canvas.ClipRect(canvasArea);
        DrawTree(canvas, engine.Scenes.Current.Root, 1f);
        DrawTree(canvas, engine.PersistentRoot, 1f);
        canvas.Restore();
        canvas.ResetMatrix();

        shapes.EndFrame();
        sprites.EndFrame();
        labels.EndFrame();
    }

    public void Dispose()
    {
        shapes.Dispose();
        sprites.Dispose();
        foreach (var path in iconPaths.Values)
        {
            path?.Dispose();
        }

        foreach (var filter in tints.Values)
        {
            filter.Dispose();
        }

        fillPaint.Dispose();
        imagePaint.Dispose();
        textPaint.Dispose();
    }

    /// <summary>Whether the scene's first object is an opaque box over the whole canvas (a background).</summary>
    private static bool CoversCanvas(GameObject root, SKRect canvasArea)
    {
        if (root.Children.Count == 0 || root.Components.Any(c => c is FadeGroup { Enabled: true, Alpha: < 1f }))
        {
            return false;
        }

        var first = root.Children[0];
        if (!first.ActiveSelf || first.Components.Any(c => c is FadeGroup { Enabled: true, Alpha: < 1f }))
        {
            return false;
        }

        var shape = first.GetComponent<Shape>();
        if (shape is not { Enabled: true } || !ShapeArtCache.IsOpaqueBox(shape))
        {
            return false;
        }

        var world = first.Rect.WorldMatrix;
        if (world.M12 != 0 || world.M21 != 0)
        {
            return false;
        }

        var bounds = first.Rect.CanvasBounds;
        return bounds.Left <= canvasArea.Left && bounds.Top <= canvasArea.Top && bounds.Right >= canvasArea.Right && bounds.Bottom >= canvasArea.Bottom;
    }

    private void ClearBars(SKCanvas canvas, Vector2 targetSize, SKRect covered)
    {
        fillPaint.Color = ClearColor.ToSkia();
        fillPaint.BlendMode = SKBlendMode.Src;
        canvas.DrawRect(new SKRect(0, 0, targetSize.X, covered.Top), fillPaint);
        canvas.DrawRect(new SKRect(0, covered.Bottom, targetSize.X, targetSize.Y), fillPaint);
        canvas.DrawRect(new SKRect(0, covered.Top, covered.Left, covered.Bottom), fillPaint);
        canvas.DrawRect(new SKRect(covered.Right, covered.Top, targetSize.X, covered.Bottom), fillPaint);
        fillPaint.BlendMode = SKBlendMode.SrcOver;
    }

    private void DrawTree(SKCanvas canvas, GameObject node, float opacity)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case FadeGroup { Enabled: true } group:
                    opacity *= group.Alpha;
                    break;
                case RectMask { Enabled: true }:
                    masked = true;
                    break;
            }
        }

        if (opacity <= 0.002f)
        {
            return;
        }

        if (!node.IsRoot)
        {
            var matrix = SKMatrix.Concat(toTarget, node.Rect.WorldMatrix.ToSkia());
            var rect = node.Rect.Rect.ToSkia();
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true } graphic)
                {
                    canvas.SetMatrix(matrix);
                    DrawGraphic(canvas, graphic, rect, opacity);
                }
            }

            if (masked)
            {
                canvas.Save();
                canvas.SetMatrix(matrix);
                canvas.ClipRect(rect, SKClipOperation.Intersect, antialias: true);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(canvas, children[i], opacity);
        }

        if (masked && !node.IsRoot)
        {
            canvas.Restore();
        }
    }

    private void DrawGraphic(SKCanvas canvas, Graphic graphic, SKRect rect, float opacity)
    {
        // Rows scrolled out of a list and objects off the canvas cost nothing.
        if (rect.Width <= 0 || rect.Height <= 0 || canvas.QuickReject(Inflate(rect, graphic)))
        {
            return;
        }

        switch (graphic)
        {
            case Shape shape:
                DrawShape(canvas, shape, rect, opacity);
                break;
            case Picture picture:
                DrawPicture(canvas, picture, rect, opacity);
                break;
            case Label label:
                DrawLabel(canvas, label, rect, opacity);
                break;
            case VectorIcon icon:
                DrawIcon(canvas, icon, rect, opacity);
                break;
        }
    }

    private void DrawShape(SKCanvas canvas, Shape shape, SKRect rect, float opacity)
    {
        var plain = shape.Gradient is null && shape.CornerRadius <= 0 && shape.ShadowColor.A <= 0 && (shape.BorderWidth <= 0 || shape.BorderColor.A <= 0);
        if (plain)
        {
            if (shape.Fill.A > 0)
            {
                fillPaint.Color = shape.Fill.ToSkia(opacity);
                canvas.DrawRect(rect, fillPaint);
            }

            return;
        }

        var (image, destination) = shapes.Get(shape, new Vector2(rect.Width, rect.Height), pixelScale);
        destination.Offset(rect.Left, rect.Top);
        imagePaint.ColorFilter = null;
        imagePaint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(MathF.Round(opacity * 255f), 0f, 255f));
        canvas.DrawImage(image, destination, artSampling, imagePaint);
    }

    private void DrawPicture(SKCanvas canvas, Picture picture, SKRect rect, float opacity)
    {
        var fill = picture.FillAmount;
        if (fill <= 0f)
        {
            return;
        }

        var sprite = picture.Sprite;
        var destination = rect;
        if (sprite is not null && picture.PreserveAspect)
        {
            destination = FitAspect(rect, sprite.Width, sprite.Height);
        }

        var clipped = fill < 1f;
        if (clipped)
        {
            canvas.Save();
            ClipFill(canvas, destination, picture.FillMethod, fill);
        }

        var tint = picture.Color;
        if (sprite is null)
        {
            fillPaint.Color = tint.ToSkia(opacity);
            canvas.DrawRect(destination, fillPaint);
        }
        else
        {
            var image = sprites.Get(sprite.Image);
            imagePaint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(MathF.Round(tint.A * opacity * 255f), 0f, 255f));
            imagePaint.ColorFilter = TintFilter(tint);
            if (sprite.Border.IsSet && !picture.PreserveAspect)
            {
                var b = sprite.Border;
                var center = new SKRectI(
                    (int)b.Left,
                    (int)b.Top,
                    Math.Max((int)b.Left + 1, sprite.Width - (int)b.Right),
                    Math.Max((int)b.Top + 1, sprite.Height - (int)b.Bottom));
                canvas.DrawImageNinePatch(image, center, destination, SKFilterMode.Linear, imagePaint);
            }
            else
            {
                canvas.DrawImage(image, destination, pictureSampling, imagePaint);
            }

            imagePaint.ColorFilter = null;
        }

        if (clipped)
        {
            canvas.Restore();
        }
    }

    private void DrawLabel(SKCanvas canvas, Label label, SKRect rect, float opacity)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0)
        {
            return;
        }

        var fitted = labels.Fit(label, rect.Width, rect.Height);
        var clip = label.Overflow != TextOverflow.Overflow;
        if (clip)
        {
            canvas.Save();
            canvas.ClipRect(rect);
        }

        var alignment = label.Alignment;
        var alignX = alignment.Horizontal switch { HorizontalAlignment.Left => 0f, HorizontalAlignment.Right => 1f, _ => 0.5f };
        var alignY = alignment.Vertical switch { VerticalAlignment.Top => 0f, VerticalAlignment.Bottom => 1f, _ => 0.5f };
        TextPainter.Draw(canvas, fitted.Layout, rect, alignX, alignY, label.LineSpacing, label.Color, opacity, textPaint);
        if (clip)
        {
            canvas.Restore();
        }
    }

    private void DrawIcon(SKCanvas canvas, VectorIcon icon, SKRect rect, float opacity)
    {
        if (!iconPaths.TryGetValue(icon.PathData, out var path))
        {
            path = string.IsNullOrWhiteSpace(icon.PathData) ? null : SKPath.ParseSvgPathData(icon.PathData);
            if (path is null && !string.IsNullOrWhiteSpace(icon.PathData))
            {
                Log.Warning($"Icon path data cannot be read: {icon.PathData}");
            }

            iconPaths[icon.PathData] = path;
        }

        var box = icon.ViewBox;
        if (path is null || box.Width <= 0 || box.Height <= 0)
        {
            return;
        }

        var scale = MathF.Min(rect.Width / box.Width, rect.Height / box.Height);
        canvas.Save();
        canvas.Translate(rect.MidX - ((box.X + (box.Width / 2f)) * scale), rect.MidY - ((box.Y + (box.Height / 2f)) * scale));
        canvas.Scale(scale);
        if (icon.Fill.A > 0)
        {
            fillPaint.Color = icon.Fill.ToSkia(opacity);
            canvas.DrawPath(path, fillPaint);
        }

        if (icon.StrokeColor.A > 0 && icon.StrokeWidth > 0)
        {
            fillPaint.Style = SKPaintStyle.Stroke;
            fillPaint.StrokeWidth = icon.StrokeWidth;
            fillPaint.StrokeCap = SKStrokeCap.Round;
            fillPaint.StrokeJoin = SKStrokeJoin.Round;
            fillPaint.Color = icon.StrokeColor.ToSkia(opacity);
            canvas.DrawPath(path, fillPaint);
            fillPaint.Style = SKPaintStyle.Fill;
        }

        canvas.Restore();
    }

    private SKColorFilter? TintFilter(Color tint)
    {
        var rgb = new Color(tint.R, tint.G, tint.B).ToSkia();
        if (rgb == SKColors.White)
        {
            return null;
        }

        if (!tints.TryGetValue(rgb, out var filter))
        {
            if (tints.Count > 256)
            {
                foreach (var old in tints.Values)
                {
                    old.Dispose();
                }

                tints.Clear();
            }

            filter = SKColorFilter.CreateBlendMode(rgb, SKBlendMode.Modulate);
            tints[rgb] = filter;
        }

        return filter;
    }

    /// <summary>The area a graphic may paint: shapes cast shadows and text may overflow its box.</summary>
    private static SKRect Inflate(SKRect rect, Graphic graphic) => graphic switch
    {
        Shape shape when shape.ShadowColor.A > 0 => SKRect.Inflate(rect, (shape.ShadowBlur * 1.5f) + Math.Abs(shape.ShadowOffset.X) + 1, (shape.ShadowBlur * 1.5f) + Math.Abs(shape.ShadowOffset.Y) + 1),
        Label { Overflow: TextOverflow.Overflow } label => SKRect.Inflate(rect, rect.Width + label.FontSize, rect.Height + label.FontSize),
        _ => rect,
    };

    private static SKRect FitAspect(SKRect rect, int width, int height)
    {
        var scale = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * scale;
        var h = height * scale;
        return SKRect.Create(rect.MidX - (w / 2f), rect.MidY - (h / 2f), w, h);
    }

    private static void ClipFill(SKCanvas canvas, SKRect rect, FillMethod method, float fill)
    {
        switch (method)
        {
            case FillMethod.Vertical:
                canvas.ClipRect(new SKRect(rect.Left, rect.Bottom - (rect.Height * fill), rect.Right, rect.Bottom));
                break;
            case FillMethod.Radial:
                using (var builder = new SKPathBuilder())
                {
                    // A circle around the box's corners, so the wedge covers the whole box as it sweeps.
                    var radius = MathF.Sqrt((rect.Width * rect.Width) + (rect.Height * rect.Height)) / 2f;
                    var oval = new SKRect(rect.MidX - radius, rect.MidY - radius, rect.MidX + radius, rect.MidY + radius);
                    builder.MoveTo(rect.MidX, rect.MidY);
                    builder.ArcTo(oval, -90f, 360f * fill, false);
                    builder.Close();
                    using var wedge = builder.Detach();
                    canvas.ClipPath(wedge, SKClipOperation.Intersect, antialias: true);
                }

                break;
            default:
                canvas.ClipRect(new SKRect(rect.Left, rect.Top, rect.Left + (rect.Width * fill), rect.Bottom));
                break;
        }
    }
}
