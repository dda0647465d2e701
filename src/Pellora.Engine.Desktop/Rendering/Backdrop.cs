using System.Runtime.InteropServices;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// What lies still under the moving parts, composed once. Where frames keep repainting the same
/// areas (a spinning record, twinkling stars, a pulsing button), each area gets the layers that
/// stayed unchanged for a while and that nothing changing is drawn before (the background, its
/// glows, the record's disc and grooves) composed into a raster of their own; a repaint then
/// starts from a copy of those pixels and draws only the rest. At every pixel of an area the kept
/// layers come before all others, so the copy holds the very values a whole frame has there
/// after them, and what is drawn over it comes out the same.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    /// <summary>Frames a layer must stay unchanged (and the repaints stay in the same areas) before composing.</summary>
    private const int BaseDelay = 30;

    private const int MaxDelay = 640;

    /// <summary>Frames in a row with repaints outside every area before the areas are chosen again.</summary>
    private const int MaxMisses = 60;

    /// <summary>Frames between looks at whether the repaints have shrunk to clearly less than the areas.</summary>
    private const int Revisit = 120;

    /// <summary>Times a backdrop's areas are widened to take in repaints that left them.</summary>
    private const int MaxExtensions = 8;

    /// <summary>The most areas (a draw's membership is a bit each in an int).</summary>
    private const int MaxAreas = 16;

    // Areas only join where they overlap: one area spanning two clusters would keep out of both
    // every layer that a change in either is drawn after (twinkling stars above a spinning
    // record keep the record's disc and grooves out of the record's area).
    private readonly DamageRegion footprint = new(joinNeighbours: false, MaxAreas);
    private readonly DamageRegion grown = new(joinNeighbours: false, MaxAreas);
    private readonly DamageRegion recent = new(joinNeighbours: false, MaxAreas);
    private readonly List<SKRectI> areas = [];
    private readonly List<int> counts = [];
    private RasterTarget? raster;
    private int delay = BaseDelay;
    private int waited;
    private int age;
    private int misses;
    private int extensions;

    /// <summary>The areas composed (none: no backdrop); a draw's <see cref="DrawOp.Backdrop"/> bit i stands for area i.</summary>
    public IReadOnlyList<SKRectI> Areas => areas;

    /// <summary>The composed pixels, valid while there are areas.</summary>
    public SKImage? Image { get; private set; }

    /// <summary>Layers taken from the backdrop, summed over its areas.</summary>
    public int Layers { get; private set; }

    /// <summary>The area holding all of <paramref name="rect"/>, or -1.</summary>
    public int AreaOf(SKRectI rect)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            if (areas[i].Contains(rect))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Forgets the backdrop and what was seen so far (the target or its fitting changed).</summary>
    public void Reset()
    {
        Drop();
        delay = BaseDelay;
    }

    /// <summary>
    /// Follows a frame: keeps the backdrop while its layers stay as they were, drops it when they
    /// change (or when the repaints have moved elsewhere for good), and composes a new one once
    /// things have been still long enough. Returns whether the frame can draw over the backdrop;
    /// a repainted rectangle outside every area is then still drawn from scratch.
    /// </summary>
    public bool Track(List<DrawOp> list, DamageRegion damage, IReadOnlyList<SKRectI> changed, Action<RasterTarget> compose, RasterTarget target)
    {
        var ops = CollectionsMarshal.AsSpan(list);
        if (areas.Count > 0)
        {
            if (LayersHold(ops))
            {
                age++;
                var inside = AllInside(damage) || (Extend(ops, changed, compose, target) && AllInside(damage));
                if (areas.Count == 0)
                {
                    return false;
                }

                misses = inside ? 0 : misses + 1;
                if (misses <= MaxMisses)
                {
                    foreach (var rect in changed)
                    {
                        recent.Add(rect, rect);
                    }

                    if (age % Revisit == 0)
                    {
                        Revise(ops, compose, target);
                    }

                    return areas.Count > 0;
                }
            }

            // Composing costs about a whole frame: a backdrop that does not last is not worth
            // composing again soon.
            var lived = age;
            Drop();
            delay = lived < delay * 4 ? Math.Min(delay * 2, MaxDelay) : BaseDelay;
            Forget(ops);
        }

        // Where graphics changed, not the merged repaints: two changes a few rows apart are
        // repainted together now and then, but each is its own area.
        foreach (var rect in changed)
        {
            footprint.Add(rect, rect);
        }

        if (++waited < delay || footprint.IsEmpty)
        {
            return false;
        }

        return Compose(ops, compose, target);
    }

    public void Dispose()
    {
        Image?.Dispose();
        raster?.Dispose();
    }

    /// <summary>
    /// Takes repaints that left the areas in (a slow turn reaches past what the wait saw) and
    /// composes again, a few times per backdrop; whether it did.
    /// </summary>
    private bool Extend(Span<DrawOp> ops, IReadOnlyList<SKRectI> changed, Action<RasterTarget> compose, RasterTarget target)
    {
        if (extensions >= MaxExtensions)
        {
            return false;
        }

        var left = false;
        foreach (var rect in changed)
        {
            if (AreaOf(rect) < 0)
            {
                footprint.Add(rect, rect);
                left = true;
            }
        }

        // Changes each inside an area but repainted together across two: composing again would
        // choose the same areas.
        if (!left)
        {
            return false;
        }

        extensions++;
        Forget(ops);
        return Compose(ops, compose, target);
    }

    private static void Forget(Span<DrawOp> ops)
    {
        foreach (ref var op in ops)
        {
            op.Backdrop = 0;
        }
    }

    /// <summary>
    /// Areas chosen early can hold repaints that have stopped since (an entrance animation's,
    /// say), and a large area keeps out every layer that anything changing is drawn before. When
    /// the repaints of the last while fit in clearly less, the areas are chosen again around them alone.
    /// </summary>
    private void Revise(Span<DrawOp> ops, Action<RasterTarget> compose, RasterTarget target)
    {
        var limit = new SKRectI(0, 0, target.Width, target.Height);
        Grow(recent, limit);
        var now = grown.Area;
        long before = 0;
        foreach (var area in areas)
        {
            before += (long)area.Width * area.Height;
        }

        if (!recent.IsEmpty && now * 5 < before * 4)
        {
            footprint.Clear();
            foreach (var rect in recent.Rects)
            {
                footprint.Add(rect, rect);
            }

            // Every layer kept so far has held since the last look: as long as the new wait.
            waited = Revisit;
            Forget(ops);
            Compose(ops, compose, target);
        }

        recent.Clear();
    }

    /// <summary>Chooses the areas and their layers from the footprint and composes them; whether any layer was kept.</summary>
    private bool Compose(Span<DrawOp> ops, Action<RasterTarget> compose, RasterTarget target)
    {
        Choose(ops, new SKRectI(0, 0, target.Width, target.Height));
        if (Layers == 0)
        {
            Drop();
            return false;
        }

        // Skia takes an image for unchanging: a new one wraps the pixels each time they are composed.
        Image?.Dispose();
        Image = null;
        if (raster is null || raster.Width != target.Width || raster.Height != target.Height || raster.Bands != target.Bands)
        {
            raster?.Dispose();
            raster = new RasterTarget(target.Width, target.Height, target.Bands);
        }

        compose(raster);
        Image = SKImage.FromPixels(raster.Info, raster.Pixels, raster.RowBytes);
        return true;
    }

    /// <summary>The repaints seen, with room to spare: an animation whose cycle outlasts the wait reaches a little further than it did so far.</summary>
    private void Grow(DamageRegion seen, SKRectI limit)
    {
        grown.Clear();
        foreach (var rect in seen.Rects)
        {
            var dx = 16 + (rect.Width / 8);
            var dy = 16 + (rect.Height / 8);
            grown.Add(new SKRectI(rect.Left - dx, rect.Top - dy, rect.Right + dx, rect.Bottom + dy), limit);
        }
    }

    /// <summary>Picks, per area, the layers unchanged for the whole wait that nothing else drawn before them reaches there.</summary>
    private void Choose(Span<DrawOp> ops, SKRectI limit)
    {
        Grow(footprint, limit);
        areas.Clear();
        counts.Clear();
        areas.AddRange(grown.Rects);
        Layers = 0;
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            var reached = SKRectI.Empty;
            var count = 0;
            foreach (ref var op in ops)
            {
                if (op.Kind != DrawOpKind.Graphic || !op.Bounds.IntersectsWith(area))
                {
                    continue;
                }

                var inside = SKRectI.Intersect(op.Bounds, area);
                if (op.StableFor >= waited && !reached.IntersectsWith(inside))
                {
                    op.Backdrop |= 1 << i;
                    count++;
                }
                else
                {
                    reached = reached.IsEmpty ? inside : SKRectI.Union(reached, inside);
                }
            }

            counts.Add(count);
            Layers += count;
        }
    }

    private bool AllInside(DamageRegion damage)
    {
        foreach (var rect in damage.Rects)
        {
            if (AreaOf(rect) < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether every kept layer is unchanged, with nothing else drawn before it reaching it in its area.</summary>
    private bool LayersHold(Span<DrawOp> ops)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            var bit = 1 << i;
            var reached = SKRectI.Empty;
            var seen = 0;
            foreach (ref var op in ops)
            {
                if (op.Kind != DrawOpKind.Graphic || !op.Bounds.IntersectsWith(area))
                {
                    continue;
                }

                var inside = SKRectI.Intersect(op.Bounds, area);
                if ((op.Backdrop & bit) != 0)
                {
                    if (!op.Same || op.Damaged || reached.IntersectsWith(inside))
                    {
                        return false;
                    }

                    seen++;
                }
                else
                {
                    reached = reached.IsEmpty ? inside : SKRectI.Union(reached, inside);
                }
            }

            if (seen != counts[i])
            {
                return false;
            }
        }

        return true;
    }

    private void Drop()
    {
        areas.Clear();
        counts.Clear();
        footprint.Clear();
        recent.Clear();
        Layers = 0;
        extensions = 0;
        waited = 0;
        age = 0;
        misses = 0;
    }
}
