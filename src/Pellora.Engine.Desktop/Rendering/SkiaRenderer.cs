using System.Numerics;
using System.Runtime.InteropServices;
using Pellora.Engine.Desktop.Text;
using Pellora.Engine.UI;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// Draws an engine's object tree with Skia: the current scene, then the persistent objects over it;
/// siblings in order, children over their parent; fade-group opacity multiplied down the tree;
/// masks clipping their descendants. One renderer serves the window and offscreen screenshots.
/// A frame drawn into the raster that holds the previous one repaints only the pixels whose
/// graphics changed, so a still screen with a spinning record costs the record, not the screen.
/// </summary>
public sealed class SkiaRenderer : IDisposable
{
    /// <summary>Damage beyond this share of the target is drawn as a whole frame (clipping buys nothing there).</summary>
    private const double FullFrameShare = 0.6;

    /// <summary>
    /// Damage up to this many pixels (a tenth of the full 1080 x 1920 canvas) is drawn on the
    /// calling thread alone: below it, waking the pool's threads for the bands and letting them
    /// spin for more work costs more processor time than the drawing they share. A count of
    /// pixels rather than a share of the target, so a small window's frames stay on one thread.
    /// </summary>
    private const long ParallelPixels = 1080 * 1920 / 10;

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
    private readonly FrameDamage damage = new();
    private readonly Backdrop backdrop = new();
    private readonly Action<RasterTarget> composeInto;
    private readonly SKPaint copyPaint = new() { BlendMode = SKBlendMode.Src };
    private readonly List<(SKRect Bounds, ulong Key, bool Turned)> clips = [];
    private List<DrawOp> ops = [];
    private List<DrawOp> previousOps = [];
    private readonly Dictionary<Graphic, int> previousIndex = new(ReferenceEqualityComparer.Instance);
    private SKMatrix toTarget = SKMatrix.Identity;
    private float pixelScale = 1f;
    private SKRect canvasPixels;
    private int cursor;
    private Vector2 frameSize;
    private bool frameCovers;
    private bool indexed;

    // What the last frame drawn into a raster was drawn over; any difference repaints everything.
    private RasterTarget? lastTarget;
    private long lastWrites;
    private GameEngine? lastEngine;
    private SKMatrix lastToTarget;
    private bool lastCovers;
    private Color lastClearColor;

    public SkiaRenderer(TextLayouter text)
    {
        Text = text;
        labels = new LabelFitter(text);
        composeInto = ComposeInto;
    }

    public TextLayouter Text { get; }

    /// <summary>The colour of the letterbox bars and of anything no graphic covers.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Shape images rendered so far (a redraw of cached art leaves it unchanged).</summary>
    public int ShapeRenders => shapes.Renders;

    /// <summary>
    /// Whether a frame drawn into the raster of the previous one repaints only what changed (on by
    /// default). Off, every frame is drawn whole: what the profiles of a screen's parts measure.
    /// </summary>
    public bool DamageTracking { get; set; } = true;

    /// <summary>
    /// The pixel rectangles of the raster that the last <see cref="Render(GameEngine, RasterTarget)"/>
    /// changed (the whole raster for a full frame, none when nothing changed): all a window must upload.
    /// </summary>
    public IReadOnlyList<SKRectI> Damage => damage.Region.Rects;

    /// <summary>Whether the last frame into a raster was drawn whole.</summary>
    public bool LastFrameWasFull { get; private set; }

    /// <summary>How many layers (summed over its areas) the last frame took from the backdrop.</summary>
    public int ComposedDraws => backdrop.Layers;

    /// <summary>
    /// Draws the engine's canvas fitted (letterboxed) into the whole target. The frame is recorded
    /// once (that walk uses the caches, on this thread) and then played into the target's bands in
    /// parallel: filling pixels is the whole cost of a frame, and it divides cleanly by rows. Only
    /// the damaged part is recorded and played when the target still holds this renderer's last frame.
    /// </summary>
    public void Render(GameEngine engine, RasterTarget target)
    {
        var size = new Vector2(target.Width, target.Height);
        var covers = Prepare(engine, size);
        var whole = new SKRectI(0, 0, target.Width, target.Height);
        var full = !DamageTracking
            || !ReferenceEquals(target, lastTarget)
            || target.Writes != lastWrites
            || !ReferenceEquals(engine, lastEngine)
            || toTarget != lastToTarget
            || covers != lastCovers
            || ClearColor != lastClearColor;

        damage.Clear();

        // Rectangles kept within the backdrop's areas are repainted from them.
        damage.Region.Apart = backdrop.Areas;
        var over = false;
        if (!full)
        {
            damage.Collect(ops, previousOps, whole);
            full = damage.Region.Area > whole.Width * (long)whole.Height * FullFrameShare;
            var region = damage.Region;
            var bounds = region.Bounds;
            if (!full && region.Rects.Count > 1 && backdrop.Areas.Count == 0 && bounds.Width * (long)bounds.Height <= region.Area * 5 / 4)
            {
                // Rectangles that nearly fill their bounds (the rows of a scrolled list) are one
                // pass over the draw list instead of one each.
                region.Clear();
                region.Add(bounds, whole);
            }
        }

        if (full)
        {
            backdrop.Reset();
            damage.Region.Clear();
            damage.Region.Add(whole, whole);
        }
        else
        {
            CarryOver();
            frameSize = size;
            frameCovers = covers;
            over = backdrop.Track(ops, damage.Region, damage.Changed, composeInto, target);
        }

        LastFrameWasFull = full;
        if (!damage.Region.IsEmpty)
        {
            using var recorder = new SKPictureRecorder();
            var canvas = recorder.BeginRecording(new SKRect(0, 0, size.X, size.Y), true);
            Draw(canvas, size, covers, full ? null : damage.Region, over);
            using var picture = recorder.EndRecording();
            var rows = damage.Region.Bounds;
            target.PlayRows(picture, rows.Top, rows.Bottom, parallel: damage.Region.Area > ParallelPixels);
        }

        lastTarget = target;
        lastWrites = target.Writes;
        lastEngine = engine;
        lastToTarget = toTarget;
        lastCovers = covers;
        lastClearColor = ClearColor;
        EndFrame();
    }

    /// <summary>Draws the engine's canvas fitted into a <paramref name="targetSize"/> pixel area of a Skia canvas.</summary>
    public void Render(GameEngine engine, SKCanvas canvas, Vector2 targetSize)
    {
        var covers = Prepare(engine, targetSize);
        Draw(canvas, targetSize, covers, null, false);

        // The frame went elsewhere: the next one into a raster is compared with nothing.
        lastTarget = null;
        EndFrame();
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
        copyPaint.Dispose();
        backdrop.Dispose();
    }

    /// <summary>Whether the scene's first object is an opaque box over the whole canvas (a background).</summary>
    private static bool CoversCanvas(GameObject root, SKRect canvasArea)
    {
        if (root.Children.Count == 0 || HasFade(root))
        {
            return false;
        }

        var first = root.Children[0];
        if (!first.ActiveSelf || HasFade(first))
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

    private static bool HasFade(GameObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is FadeGroup { Enabled: true, Alpha: < 1f })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The area a graphic may paint: shapes cast shadows and text may overflow its box.</summary>
    private static SKRect PaintArea(Graphic graphic, SKRect rect, TextLayout? layout, SKPath? path) => graphic switch
    {
        Shape shape => Grow(rect, ShapeArtCache.ShadowMargin(shape)),
        Label label when layout is not null => label.Overflow == TextOverflow.Overflow ? Ink(label, layout, rect) : SKRect.Intersect(Ink(label, layout, rect), rect),
        VectorIcon icon when path is not null => IconArea(icon, path, rect),
        _ => rect,
    };

    private static SKRect Grow(SKRect rect, float by) => new(rect.Left - by, rect.Top - by, rect.Right + by, rect.Bottom + by);

    /// <summary>Where a label's glyphs can reach, placed as <see cref="TextPainter"/> places its lines.</summary>
    private static SKRect Ink(Label label, TextLayout layout, SKRect box)
    {
        var (alignX, alignY) = AlignmentFractions(label.Alignment);
        var top = box.Top + ((box.Height - TextPainter.BlockHeight(layout, label.LineSpacing)) * alignY);
        var ink = SKRect.Empty;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var left = box.Left + ((box.Width - line.Width) * alignX);
            var baseline = top + layout.Ascent + (i * layout.LineHeight * label.LineSpacing);
            foreach (var run in line.Runs)
            {
                var bounds = GlyphInk(run);
                if (bounds.IsEmpty)
                {
                    continue;
                }

                bounds.Offset(left, baseline);
                ink = ink.IsEmpty ? bounds : SKRect.Union(ink, bounds);
            }
        }

        // A margin covers antialiased edges.
        return ink.IsEmpty ? ink : Grow(ink, 2f);
    }

    /// <summary>
    /// The outlines' bounds of a run from its origin. A text blob's own bounds come from the font's
    /// box, which for fonts with tall marks is twice the text's height: far too much to repaint.
    /// </summary>
    private static SKRect GlyphInk(GlyphRun run)
    {
        var glyphs = run.Glyphs;
        if (glyphs.Length == 0)
        {
            return SKRect.Empty;
        }

        using var font = new SKFont(run.Face.Typeface, run.Size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        var widths = new float[glyphs.Length];
        var boxes = new SKRect[glyphs.Length];
        font.GetGlyphWidths(glyphs, widths, boxes);
        var ink = SKRect.Empty;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var box = boxes[i];
            if (box.IsEmpty)
            {
                continue;
            }

            box.Offset(run.Positions[i]);
            ink = ink.IsEmpty ? box : SKRect.Union(ink, box);
        }

        return ink;
    }

    private static SKRect IconArea(VectorIcon icon, SKPath path, SKRect rect)
    {
        var box = icon.ViewBox;
        if (box.Width <= 0 || box.Height <= 0)
        {
            return SKRect.Empty;
        }

        var scale = MathF.Min(rect.Width / box.Width, rect.Height / box.Height);
        var bounds = path.Bounds;
        var stroke = icon.StrokeColor.A > 0 && icon.StrokeWidth > 0 ? icon.StrokeWidth : 0f;

        // Round joins and caps reach half the stroke past the path; a view-box unit covers antialiasing.
        bounds = Grow(bounds, (stroke / 2f) + 1f);
        var dx = rect.MidX - ((box.X + (box.Width / 2f)) * scale);
        var dy = rect.MidY - ((box.Y + (box.Height / 2f)) * scale);
        return new SKRect(dx + (bounds.Left * scale), dy + (bounds.Top * scale), dx + (bounds.Right * scale), dy + (bounds.Bottom * scale));
    }

    private static (float X, float Y) AlignmentFractions(TextAlignment alignment) => (
        alignment.Horizontal switch { HorizontalAlignment.Left => 0f, HorizontalAlignment.Right => 1f, _ => 0.5f },
        alignment.Vertical switch { VerticalAlignment.Top => 0f, VerticalAlignment.Bottom => 1f, _ => 0.5f });

    private static ulong Mix(ulong hash, float value)
    {
        hash ^= (uint)BitConverter.SingleToInt32Bits(value);
        hash *= 0x9E3779B97F4A7C15UL;
        return hash ^ (hash >> 29);
    }

    private static bool SameLook(in DrawOp a, in DrawOp b) =>
        a.Version == b.Version && a.SpriteVersion == b.SpriteVersion && a.Rect == b.Rect && a.Opacity == b.Opacity && a.Clip == b.Clip && SameMatrix(a.Matrix, b.Matrix);

    private static bool Turned(in SKMatrix matrix) => matrix.SkewX != 0 || matrix.SkewY != 0;

    private static bool SameMatrix(in SKMatrix a, in SKMatrix b) =>
        a.ScaleX == b.ScaleX && a.SkewX == b.SkewX && a.TransX == b.TransX && a.SkewY == b.SkewY && a.ScaleY == b.ScaleY && a.TransY == b.TransY;

    /// <summary>Fits the canvas into the target and lists this frame's draws; whether a background covers the canvas.</summary>
    private bool Prepare(GameEngine engine, Vector2 targetSize)
    {
        var reference = engine.Canvas.ReferenceSize;
        pixelScale = MathF.Min(targetSize.X / reference.X, targetSize.Y / reference.Y);
        var offset = (targetSize - (reference * pixelScale)) / 2f;
        toTarget = SKMatrix.CreateScaleTranslation(pixelScale, pixelScale, offset.X, offset.Y);
        var canvasArea = new SKRect(0, 0, reference.X, reference.Y);
        canvasPixels = toTarget.MapRect(canvasArea);

        (previousOps, ops) = (ops, previousOps);
        ops.Clear();
        clips.Clear();
        clips.Add((canvasPixels, 0UL, false));
        cursor = 0;
        previousIndex.Clear();
        indexed = false;
        List(engine.Scenes.Current.Root, 1f);
        List(engine.PersistentRoot, 1f);
        return CoversCanvas(engine.Scenes.Current.Root, canvasArea);
    }
    /// <summary>Adds a subtree's draws to the frame's list in drawing order.</summary>
    private void List(GameObject node, float opacity)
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

        masked &= !node.IsRoot;
        if (!node.IsRoot)
        {
            var matrix = SKMatrix.Concat(toTarget, node.Rect.WorldMatrix.ToSkia());
            var rect = node.Rect.Rect.ToSkia();
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true } graphic)
                {
                    ListGraphic(graphic, matrix, rect, opacity);
                }
            }

            if (masked)
            {
                var (outer, key, turned) = clips[^1];
                var bounds = SKRect.Intersect(outer, matrix.MapRect(rect));
                foreach (var value in (ReadOnlySpan<float>)[matrix.ScaleX, matrix.SkewX, matrix.TransX, matrix.SkewY, matrix.ScaleY, matrix.TransY, rect.Left, rect.Top, rect.Right, rect.Bottom])
                {
                    key = Mix(key, value);
                }

                clips.Add((bounds, key == 0 ? 1 : key, turned || Turned(matrix)));
                ops.Add(new DrawOp { Kind = DrawOpKind.PushClip, Matrix = matrix, Rect = rect, Previous = -1 });
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            List(children[i], opacity);
        }

        if (masked)
        {
            clips.RemoveAt(clips.Count - 1);
            ops.Add(new DrawOp { Kind = DrawOpKind.PopClip, Previous = -1 });
        }
    }

    private void ListGraphic(Graphic graphic, SKMatrix matrix, SKRect rect, float opacity)
    {
        // Empty boxes, rows scrolled out of a list and objects off the canvas paint nothing.
        if (rect.Width <= 0 || rect.Height <= 0 || !Paints(graphic))
        {
            return;
        }

        var (clipBounds, clipKey, clipTurned) = clips[^1];
        var op = new DrawOp
        {
            Kind = DrawOpKind.Graphic,
            Graphic = graphic,
            Matrix = matrix,
            Rect = rect,
            Opacity = opacity,
            Version = graphic.Version,
            SpriteVersion = graphic is Picture { Sprite: { } sprite } ? sprite.Version : 0,
            Clip = clipKey,
            Previous = FindPrevious(graphic),
        };

        if (op.Previous >= 0 && previousOps[op.Previous] is var last && last.Version == op.Version && last.Rect == rect)
        {
            // The same look at the same size: the layout, path and paint area are still right.
            op.Layout = last.Layout;
            op.Path = last.Path;
            op.Paint = last.Paint;
            op.Same = SameLook(last, op);
        }
        else
        {
            op.Layout = graphic is Label label ? labels.Fit(label, rect.Width, rect.Height).Layout : null;
            op.Path = graphic is VectorIcon icon ? IconPath(icon) : null;
            op.Paint = PaintArea(graphic, rect, op.Layout, op.Path);
        }

        if (op.Paint.IsEmpty || (graphic is VectorIcon && op.Path is null))
        {
            return;
        }

        var mapped = graphic is Shape { CornerRadius: > 0, ShadowColor.A: <= 0 } rounded && Turned(matrix) ? TurnedRoundBounds(rounded, matrix, rect) : matrix.MapRect(op.Paint);
        var area = SKRect.Intersect(mapped, clipBounds);
        if (area.IsEmpty)
        {
            return;
        }

        op.PathDrawn = clipTurned || Turned(matrix) || graphic switch
        {
            VectorIcon => true,
            Picture picture => picture.FillMethod == FillMethod.Radial && picture.FillAmount < 1f,

            // Skia draws glyphs this big as paths instead of cached masks.
            Label label => label.FontSize * MathF.Sqrt((matrix.ScaleX * matrix.ScaleX) + (matrix.SkewY * matrix.SkewY)) > 240f,
            _ => false,
        };

        // Antialiased edges and filtered images touch the pixel around their geometry.
        op.Bounds = new SKRectI((int)MathF.Floor(area.Left) - 1, (int)MathF.Floor(area.Top) - 1, (int)MathF.Ceiling(area.Right) + 1, (int)MathF.Ceiling(area.Bottom) + 1);
        op.Opaque = clipTurned || Turned(matrix) || opacity < 1f || graphic is not Shape solid ? SKRectI.Empty : OpaqueArea(solid, matrix, rect, clipBounds);
        ops.Add(op);

        // Art that stays on screen unrepainted must not expire from its cache.
        switch (graphic)
        {
            case Shape shape:
                shapes.Touch(shape);
                break;
            case Picture { Sprite: { } shown }:
                sprites.Touch(shown.Image);
                break;
        }
    }

    /// <summary>
    /// The target pixels an untilted shape paints fully opaque: its box less the rounded corners
    /// (the largest square-cornered box inside them) and the antialiased pixel at every edge, its
    /// masks' included; empty when a colour of its fill lets what is below show through.
    /// </summary>
    private static SKRectI OpaqueArea(Shape shape, in SKMatrix matrix, SKRect rect, SKRect clip)
    {
        if (shape.Color.A < 1f || (shape.Gradient is not null && !shape.Gradient.Stops.All(stop => stop.Color.A >= 1f)))
        {
            return SKRectI.Empty;
        }

        // A corner's circle leaves the box's edge at most 0.293 of its radius in at the diagonal.
        var radius = Math.Clamp(shape.CornerRadius, 0, Math.Min(rect.Width, rect.Height) / 2f) * 0.3f;
        var inner = SKRect.Intersect(matrix.MapRect(SKRect.Inflate(rect, -radius, -radius)), clip);
        if (inner.IsEmpty)
        {
            return SKRectI.Empty;
        }

        var opaque = new SKRectI((int)MathF.Ceiling(inner.Left) + 1, (int)MathF.Ceiling(inner.Top) + 1, (int)MathF.Floor(inner.Right) - 1, (int)MathF.Floor(inner.Bottom) - 1);
        return opaque.Width > 0 && opaque.Height > 0 ? opaque : SKRectI.Empty;
    }

    /// <summary>
    /// Where a turned rounded box can paint: its straight middle's corners widened by the corner
    /// circles. A spinning round label stays inside the same square at every angle, where the
    /// turned box's own corners would sweep an area up to twice as large.
    /// </summary>
    private static SKRect TurnedRoundBounds(Shape shape, in SKMatrix matrix, SKRect rect)
    {
        var radius = Math.Clamp(shape.CornerRadius, 0, Math.Min(rect.Width, rect.Height) / 2f);
        var reach = radius + ShapeArtCache.ShadowMargin(shape);
        var a = matrix.MapPoint(rect.Left + radius, rect.Top + radius);
        var b = matrix.MapPoint(rect.Right - radius, rect.Top + radius);
        var c = matrix.MapPoint(rect.Left + radius, rect.Bottom - radius);
        var d = matrix.MapPoint(rect.Right - radius, rect.Bottom - radius);

        // A circle of radius r maps to an ellipse reaching r times the length of each matrix row.
        var dx = reach * MathF.Sqrt((matrix.ScaleX * matrix.ScaleX) + (matrix.SkewX * matrix.SkewX));
        var dy = reach * MathF.Sqrt((matrix.SkewY * matrix.SkewY) + (matrix.ScaleY * matrix.ScaleY));
        return new SKRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - dx,
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - dy,
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + dx,
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + dy);
    }

    private static bool Paints(Graphic graphic) => graphic switch
    {
        Shape shape => shape.Fill.A > 0 || shape.Gradient is not null || shape.ShadowColor.A > 0 || (shape.BorderWidth > 0 && shape.BorderColor.A > 0),
        Picture picture => picture.FillAmount > 0f,
        Label label => label.Text.Length > 0 && label.Color.A > 0,
        VectorIcon icon => icon.Fill.A > 0 || (icon.StrokeColor.A > 0 && icon.StrokeWidth > 0),
        _ => false,
    };

    /// <summary>The graphic's entry in the previous frame's list: usually the one after the last found.</summary>
    private int FindPrevious(Graphic graphic)
    {
        if (cursor < previousOps.Count)
        {
            for (var i = cursor; i < previousOps.Count && i < cursor + 4; i++)
            {
                if (ReferenceEquals(previousOps[i].Graphic, graphic))
                {
                    cursor = i + 1;
                    return i;
                }
            }
        }

        if (!indexed)
        {
            for (var i = 0; i < previousOps.Count; i++)
            {
                if (previousOps[i].Graphic is { } known)
                {
                    previousIndex[known] = i;
                }
            }

            indexed = true;
        }

        if (previousIndex.TryGetValue(graphic, out var index))
        {
            cursor = index + 1;
            return index;
        }

        return -1;
    }

    private SKPath? IconPath(VectorIcon icon)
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

        return path;
    }

    /// <summary>Draws the listed frame, or (with a region) only the graphics that reach into it, clipped to it.</summary>
    /// <param name="canvas">Where to draw.</param>
    /// <param name="targetSize">The target's pixel size.</param>
    /// <param name="covers">Whether a background covers the canvas.</param>
    /// <param name="region">The damage to repaint, or null for the whole frame.</param>
    /// <param name="over">Whether the damage is repainted over the backdrop.</param>
    private void Draw(SKCanvas canvas, Vector2 targetSize, bool covers, DamageRegion? region, bool over)
    {
        canvas.ResetMatrix();
        if (region is null)
        {
            DrawClipped(canvas, targetSize, covers, null, 0, 0);
            return;
        }

        // Each rectangle on its own with a plain rectangle clip: under a clip of several
        // rectangles Skia picks other blitters, whose rounding differs from a whole frame's.
        foreach (var rect in region.Rects)
        {
            canvas.Save();
            canvas.ClipRect(SKRect.Create(rect.Left, rect.Top, rect.Width, rect.Height));
            var area = over ? backdrop.AreaOf(rect) : -1;
            DrawClipped(canvas, targetSize, covers, rect, area < 0 ? 0 : 1 << area, 0);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Draws the list: over the backdrop's pixels, leaving out what area <paramref name="composed"/>
    /// holds (0: over a cleared target, everything), or (<paramref name="only"/>) just what an area keeps.
    /// </summary>
    private void DrawClipped(SKCanvas canvas, Vector2 targetSize, bool covers, SKRectI? area, int composed, int only)
    {
        // Repainted pixels go through the same steps as a whole frame, bars included, so that they
        // come out the same.
        if (composed != 0 && backdrop.Image is { } image)
        {
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), copyPaint);
        }
        else if (covers)
        {
            // The scene's background paints every canvas pixel: only the letterbox bars need clearing.
            ClearBars(canvas, targetSize, canvasPixels);
        }
        else
        {
            canvas.Clear(ClearColor.ToSkia());
        }

        // Under a graphic that paints the whole area opaque nothing drawn before it shows.
        var first = 0;
        if (area is { } covered && only == 0)
        {
            for (var i = ops.Count - 1; i >= 0; i--)
            {
                if (ops[i].Kind == DrawOpKind.Graphic && (ops[i].Backdrop & composed) == 0 && ops[i].Opaque.Contains(covered))
                {
                    first = i;
                    break;
                }
            }
        }

        var saved = canvas.Save();
        canvas.ClipRect(canvasPixels);
        for (var i = 0; i < ops.Count; i++)
        {
            var op = ops[i];
            switch (op.Kind)
            {
                case DrawOpKind.PushClip:
                    canvas.Save();
                    canvas.SetMatrix(op.Matrix);
                    canvas.ClipRect(op.Rect, SKClipOperation.Intersect, antialias: true);
                    break;
                case DrawOpKind.PopClip:
                    canvas.Restore();
                    break;
                default:
                    var wanted = i >= first && (op.Backdrop & composed) == 0 && (only == 0 || (op.Backdrop & only) != 0);
                    if (wanted && (area is not { } inside || inside.IntersectsWith(op.Bounds)))
                    {
                        canvas.SetMatrix(op.Matrix);
                        DrawGraphic(canvas, op);
                    }

                    break;
            }
        }

        canvas.RestoreToCount(saved);
        canvas.ResetMatrix();
    }

    /// <summary>Carries each graphic's stillness and backdrop membership over from the last frame.</summary>
    private void CarryOver()
    {
        var now = CollectionsMarshal.AsSpan(ops);
        var before = CollectionsMarshal.AsSpan(previousOps);
        var composed = backdrop.Areas.Count > 0;
        foreach (ref var op in now)
        {
            if (op.Kind != DrawOpKind.Graphic || op.Previous < 0)
            {
                continue;
            }

            ref readonly var last = ref before[op.Previous];
            op.StableFor = op.Same && !op.Damaged ? last.StableFor + 1 : 0;
            op.Backdrop = composed ? last.Backdrop : 0;
        }
    }

    /// <summary>Composes each backdrop area from the layers it keeps.</summary>
    private void ComposeInto(RasterTarget raster)
    {
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(new SKRect(0, 0, frameSize.X, frameSize.Y), true);
        canvas.ResetMatrix();
        var rows = SKRectI.Empty;
        for (var i = 0; i < backdrop.Areas.Count; i++)
        {
            var area = backdrop.Areas[i];
            rows = rows.IsEmpty ? area : SKRectI.Union(rows, area);
            canvas.Save();
            canvas.ClipRect(SKRect.Create(area.Left, area.Top, area.Width, area.Height));
            DrawClipped(canvas, frameSize, frameCovers, area, 0, 1 << i);
            canvas.Restore();
        }

        using var picture = recorder.EndRecording();
        raster.PlayRows(picture, rows.Top, rows.Bottom, parallel: true);
    }

    private void EndFrame()
    {
        shapes.EndFrame();
        sprites.EndFrame();
        labels.EndFrame();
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

    private void DrawGraphic(SKCanvas canvas, in DrawOp op)
    {
        switch (op.Graphic)
        {
            case Shape shape:
                DrawShape(canvas, shape, op.Rect, op.Opacity, Turned(op.Matrix));
                break;
            case Picture picture:
                DrawPicture(canvas, picture, op.Rect, op.Opacity);
                break;
            case Label label when op.Layout is not null:
                DrawLabel(canvas, label, op.Layout, op.Rect, op.Opacity);
                break;
            case VectorIcon icon when op.Path is not null:
                DrawIcon(canvas, icon, op.Path, op.Rect, op.Opacity);
                break;
        }
    }

    private void DrawShape(SKCanvas canvas, Shape shape, SKRect rect, float opacity, bool turned)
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

        if (turned && opacity >= 1f && shape.ShadowColor.A <= 0)
        {
            // A turned image is resampled through the slowest path Skia has (several times the
            // cost of painting the box and its gradient afresh), so a spinning shape is painted.
            canvas.Save();
            canvas.Translate(rect.Left, rect.Top);
            ShapeArtCache.Paint(canvas, shape, new Vector2(rect.Width, rect.Height));
            canvas.Restore();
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

    private void DrawLabel(SKCanvas canvas, Label label, TextLayout layout, SKRect rect, float opacity)
    {
        var clip = label.Overflow != TextOverflow.Overflow;
        if (clip)
        {
            canvas.Save();
            canvas.ClipRect(rect);
        }

        var (alignX, alignY) = AlignmentFractions(label.Alignment);
        TextPainter.Draw(canvas, layout, rect, alignX, alignY, label.LineSpacing, label.Color, opacity, textPaint);
        if (clip)
        {
            canvas.Restore();
        }
    }

    private void DrawIcon(SKCanvas canvas, VectorIcon icon, SKPath path, SKRect rect, float opacity)
    {
        var box = icon.ViewBox;
        if (box.Width <= 0 || box.Height <= 0)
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

    private static SKRect FitAspect(SKRect rect, int width, int height)
    {
        var scale = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * scale;
        var h = height * scale;
        return SKRect.Create(rect.MidX - (w / 2f), rect.MidY - (h / 2f), w, h);
    }

    /// <summary>Where the ray from the box's centre at <paramref name="degrees"/> (clockwise from the right) leaves the box.</summary>
    private static SKPoint OnBorder(SKRect rect, float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var (dy, dx) = MathF.SinCos(radians);
        var reach = MathF.Min(
            MathF.Abs(dx) < 1e-6f ? float.MaxValue : rect.Width / 2f / MathF.Abs(dx),
            MathF.Abs(dy) < 1e-6f ? float.MaxValue : rect.Height / 2f / MathF.Abs(dy));
        return new SKPoint(rect.MidX + (dx * reach), rect.MidY + (dy * reach));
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
                    // The wedge cut to the box (the centre, the top middle, the corners swept past,
                    // the end on the border): a path that stays inside the box rasterises the same
                    // wherever a repainted area's edge runs.
                    var center = new SKPoint(rect.MidX, rect.MidY);
                    var sweep = 360f * fill;
                    builder.MoveTo(center);
                    builder.LineTo(OnBorder(rect, -90f));
                    foreach (var corner in (ReadOnlySpan<SKPoint>)[new(rect.Right, rect.Top), new(rect.Right, rect.Bottom), new(rect.Left, rect.Bottom), new(rect.Left, rect.Top)])
                    {
                        var angle = MathF.Atan2(corner.Y - center.Y, corner.X - center.X) * (180f / MathF.PI);
                        angle = angle < -90f ? angle + 360f : angle;
                        if (angle - -90f < sweep)
                        {
                            builder.LineTo(corner);
                        }
                    }

                    builder.LineTo(OnBorder(rect, -90f + sweep));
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
