using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// The pixels a frame must repaint, as a few rectangles that never overlap (each is painted on its
/// own, and a pixel painted twice would blend twice). Rectangles that overlap or nearly touch are
/// merged, and past <see cref="MaxRects"/> the pair whose union wastes least is merged: every
/// rectangle costs a pass over the frame's draw list and an upload, a little extra area costs less.
/// </summary>
public sealed class DamageRegion
{
    /// <summary>The most rectangles kept apart by default.</summary>
    public const int MaxRects = 6;

    private readonly List<SKRectI> rects = [];
    private readonly bool joinNeighbours;
    private readonly int maxRects;

    /// <param name="joinNeighbours">
    /// Whether rectangles that nearly touch are merged too (the default); off, only overlapping
    /// ones are (and those past the most kept apart), which keeps apart clusters a few rows apart.
    /// </param>
    /// <param name="maxRects">The most rectangles kept apart (at least 1).</param>
    public DamageRegion(bool joinNeighbours = true, int maxRects = MaxRects)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRects, 1);
        this.joinNeighbours = joinNeighbours;
        this.maxRects = maxRects;
    }

    /// <summary>The rectangles in target pixels, none overlapping another.</summary>
    public IReadOnlyList<SKRectI> Rects => rects;

    public bool IsEmpty => rects.Count == 0;

    /// <summary>
    /// Areas that neighbours are merged within only (overlapping rectangles always are): a
    /// rectangle that stays inside one area can be repainted from what that area composed.
    /// </summary>
    public IReadOnlyList<SKRectI>? Apart { get; set; }

    /// <summary>The smallest rectangle holding every damaged pixel (empty when nothing is damaged).</summary>
    public SKRectI Bounds
    {
        get
        {
            if (rects.Count == 0)
            {
                return SKRectI.Empty;
            }

            var bounds = rects[0];
            for (var i = 1; i < rects.Count; i++)
            {
                bounds = SKRectI.Union(bounds, rects[i]);
            }

            return bounds;
        }
    }

    /// <summary>The pixels covered.</summary>
    public long Area
    {
        get
        {
            long area = 0;
            foreach (var rect in rects)
            {
                area += AreaOf(rect);
            }

            return area;
        }
    }

    public void Clear() => rects.Clear();

    /// <summary>Adds <paramref name="rect"/> cut to <paramref name="limit"/>.</summary>
    public void Add(SKRectI rect, SKRectI limit)
    {
        if (!rect.IntersectsWith(limit))
        {
            return;
        }

        rect.Intersect(limit);
        if (rect.IsEmpty)
        {
            return;
        }

        // Absorb every rectangle the new one merges with cheaply; the grown rectangle may now
        // reach others, so look again until nothing more joins.
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = rects.Count - 1; i >= 0; i--)
            {
                var other = rects[i];
                var union = SKRectI.Union(rect, other);
                if (other.Contains(rect))
                {
                    return;
                }

                if (rect.IntersectsWith(other) || (joinNeighbours && AreaOf(union) <= AreaOf(rect) + AreaOf(other) + Slack(rect, other) && SamePart(rect, other)))
                {
                    rect = union;
                    rects.RemoveAt(i);
                    merged = true;
                }
            }
        }

        rects.Add(rect);
        while (rects.Count > maxRects)
        {
            MergeCheapestPair();
        }
    }

    /// <summary>Whether <paramref name="rect"/> shares a pixel with the region.</summary>
    public bool Intersects(SKRectI rect)
    {
        foreach (var damaged in rects)
        {
            if (damaged.IntersectsWith(rect))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether one of the rectangles holds all of <paramref name="rect"/>.</summary>
    public bool Contains(SKRectI rect)
    {
        foreach (var damaged in rects)
        {
            if (damaged.Contains(rect))
            {
                return true;
            }
        }

        return false;
    }

    private static long AreaOf(SKRectI rect) => (long)rect.Width * rect.Height;

    private static int PartOf(IReadOnlyList<SKRectI> parts, SKRectI rect)
    {
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i].Contains(rect))
            {
                return i;
            }
        }

        return -1;
    }

    // Outside every area nothing is composed to keep whole: neighbours there stay apart too, so that
    // each can be taken into the area it left.
    private bool SamePart(SKRectI a, SKRectI b) => Apart is not { Count: > 0 } parts || (PartOf(parts, a) is var part && part >= 0 && part == PartOf(parts, b));

    // Neighbours a few rows apart are as cheap to draw together as apart.
    private static long Slack(SKRectI a, SKRectI b) => Math.Min(AreaOf(a), AreaOf(b)) / 4;

    private void MergeCheapestPair()
    {
        var best = (A: 0, B: 1);
        var bestWaste = long.MaxValue;
        for (var a = 0; a < rects.Count; a++)
        {
            for (var b = a + 1; b < rects.Count; b++)
            {
                var waste = AreaOf(SKRectI.Union(rects[a], rects[b])) - AreaOf(rects[a]) - AreaOf(rects[b]);

                // A union across areas loses both areas' composed layers: only when nothing else is left.
                waste = SamePart(rects[a], rects[b]) ? waste : (long.MaxValue / 2) + waste;
                if (waste < bestWaste)
                {
                    bestWaste = waste;
                    best = (a, b);
                }
            }
        }

        var union = SKRectI.Union(rects[best.A], rects[best.B]);
        rects.RemoveAt(best.B);
        rects.RemoveAt(best.A);
        Add(union, union);
    }
}
