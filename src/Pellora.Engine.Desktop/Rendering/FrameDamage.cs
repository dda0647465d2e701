using System.Runtime.InteropServices;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// Compares a frame's draw list with the previous frame's and finds the pixels that can differ: where
/// a graphic appeared, disappeared or changed its look, place, opacity or clip, both where it was and
/// where it is. A pixel outside all of those is painted by the same graphics, looking the same, in
/// the same order, so it keeps its value. A change entirely under an unchanged graphic that paints
/// it over opaque (a popup's card over a turning record), in both frames, changes no pixel either.
/// </summary>
internal sealed class FrameDamage
{
    private bool[] matched = [];
    private int[] tails = [];
    private int[] links = [];

    private readonly List<SKRectI> changed = [];
    private readonly List<(int Index, int Previous, SKRectI Opaque)> covers = [];

    /// <summary>
    /// The repaints (more rectangles than the default: each is one pass over the draw list, and
    /// changes kept apart stay inside the backdrop's areas).
    /// </summary>
    public DamageRegion Region { get; } = new(maxRects: 12);

    /// <summary>Each changed graphic's own pixels, before any merging: where the screen actually moves.</summary>
    public IReadOnlyList<SKRectI> Changed => changed;

    public void Clear()
    {
        Region.Clear();
        changed.Clear();
    }

    public void Collect(List<DrawOp> current, List<DrawOp> previous, SKRectI limit)
    {
        var now = CollectionsMarshal.AsSpan(current);
        var before = CollectionsMarshal.AsSpan(previous);
        MarkReordered(now);
        if (matched.Length < before.Length)
        {
            matched = new bool[Math.Max(before.Length, matched.Length * 2)];
        }

        Array.Clear(matched, 0, before.Length);
        covers.Clear();
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var op = ref now[i];
            if (op.Kind == DrawOpKind.Graphic && op.Previous >= 0 && op.Same && !op.Damaged && !op.Opaque.IsEmpty)
            {
                covers.Add((i, op.Previous, op.Opaque));
            }
        }

        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var op = ref now[i];
            if (op.Kind != DrawOpKind.Graphic)
            {
                continue;
            }

            if (op.Previous < 0)
            {
                Add(op.Bounds, limit, i, -1);
                continue;
            }

            matched[op.Previous] = true;
            if (!op.Same || op.Damaged)
            {
                Add(op.Bounds, limit, i, -1);
                Add(before[op.Previous].Bounds, limit, -1, op.Previous);
            }
        }

        for (var i = 0; i < before.Length; i++)
        {
            if (before[i].Kind == DrawOpKind.Graphic && !matched[i])
            {
                Add(before[i].Bounds, limit, -1, i);
            }
        }

        // Graphics drawn as paths are repainted whole; taking one in may reach others.
        var grown = true;
        while (grown && !Region.IsEmpty)
        {
            grown = false;
            foreach (ref var op in now)
            {
                if (op.PathDrawn && Region.Intersects(op.Bounds) && !Region.Contains(SKRectI.Intersect(op.Bounds, limit)))
                {
                    Region.Add(op.Bounds, limit);
                    grown = true;
                }
            }
        }
    }

    /// <summary>
    /// Adds pixels a graphic painted in one of the frames, at <paramref name="index"/> in this
    /// frame's list or at <paramref name="previous"/> in the last one's (the other -1), unless an
    /// unchanged opaque graphic drawn after it in that frame hides them.
    /// </summary>
    private void Add(SKRectI rect, SKRectI limit, int index, int previous)
    {
        var inside = SKRectI.Intersect(rect, limit);
        if (inside.IsEmpty)
        {
            return;
        }

        foreach (var (at, was, opaque) in covers)
        {
            if ((index >= 0 ? at > index : was > previous) && opaque.Contains(inside))
            {
                return;
            }
        }

        changed.Add(inside);
        Region.Add(inside, limit);
    }

    /// <summary>
    /// Graphics drawn in another order relative to each other than last frame must be repainted.
    /// The longest run kept in its old order stays; the rest (often just the one that moved) are damaged.
    /// </summary>
    private void MarkReordered(Span<DrawOp> ops)
    {
        var last = -1;
        var ordered = true;
        foreach (ref var op in ops)
        {
            if (op.Kind == DrawOpKind.Graphic && op.Previous >= 0)
            {
                ordered &= op.Previous > last;
                last = op.Previous;
            }
        }

        if (ordered)
        {
            return;
        }

        if (tails.Length < ops.Length + 1)
        {
            tails = new int[ops.Length + 1];
            links = new int[ops.Length + 1];
        }

        // Longest increasing subsequence of the old positions, by patience sorting: tails[k] is
        // the entry ending the best run of length k + 1 found so far, links[i] the entry before i.
        var length = 0;
        for (var i = 0; i < ops.Length; i++)
        {
            if (ops[i].Kind != DrawOpKind.Graphic || ops[i].Previous < 0)
            {
                continue;
            }

            var value = ops[i].Previous;
            int low = 0, high = length;
            while (low < high)
            {
                var middle = (low + high) >>> 1;
                if (ops[tails[middle]].Previous < value)
                {
                    low = middle + 1;
                }
                else
                {
                    high = middle;
                }
            }

            links[i] = low > 0 ? tails[low - 1] : -1;
            tails[low] = i;
            length = Math.Max(length, low + 1);
        }

        foreach (ref var op in ops)
        {
            op.Damaged = op.Kind == DrawOpKind.Graphic && op.Previous >= 0;
        }

        for (var i = length > 0 ? tails[length - 1] : -1; i >= 0; i = links[i])
        {
            ops[i].Damaged = false;
        }
    }
}
