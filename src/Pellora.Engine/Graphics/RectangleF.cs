using System.Numerics;

namespace Pellora.Engine;

/// <summary>An axis-aligned rectangle (x, y = top-left, y down).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    /// <summary>Left edge.</summary>
    public float Left => X;

    /// <summary>Top edge.</summary>
    public float Top => Y;

    /// <summary>Right edge.</summary>
    public float Right => X + Width;

    /// <summary>Bottom edge.</summary>
    public float Bottom => Y + Height;

    /// <summary>Top-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>Bottom-right corner.</summary>
    public Vector2 Max => new(Right, Bottom);

    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>Whether the point lies inside (edges included).</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.Y >= Y && point.X <= Right && point.Y <= Bottom;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public RectangleF Intersect(RectangleF other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right < left || bottom < top ? new RectangleF(left, top, 0, 0) : new RectangleF(left, top, right - left, bottom - top);
    }
}
