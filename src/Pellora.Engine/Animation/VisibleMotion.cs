using System.Numerics;
using Pellora.Engine.UI;

namespace Pellora.Engine.Animation;

/// <summary>
/// How far a change of an object's transform moves its picture on the target, in pixels. Slow
/// decorative motion (a pulsing button, a twinkling star, a turning record) moves a fraction of
/// a pixel per frame in a small window; applying each fraction repaints the object every frame
/// for a change the eye cannot tell from the next. Such motion is applied once it has gathered
/// <see cref="StepPixels"/>, so every frame shown is still an exact picture of the animation at
/// that moment and no edge is ever more than half a pixel from where it would be otherwise.
/// </summary>
public static class VisibleMotion
{
    /// <summary>The smallest movement, in target pixels, that held motion waits for.</summary>
    public const float StepPixels = 0.5f;

    /// <summary>Objects (the object and its descendants) looked at for the reach of the picture; beyond it nothing is held.</summary>
    private const int MaxNodes = 64;

    /// <summary>Target pixels per canvas unit as the canvas is shown.</summary>
    public static float PixelsPerUnit(GameObject target) => target.Engine.Canvas.Scale;

    /// <summary>
    /// The farthest any drawn rectangle of the object or its active descendants lies from the
    /// object's pivot, in canvas units; infinity (nothing held) when the subtree is too large to look
    /// at or draws nothing, as then whoever reads the values is the only one who sees them.
    /// </summary>
    public static float Reach(GameObject target)
    {
        // Asked every frame for every slow loop: a walk of the tree, no allocation.
        var seen = 0;
        var reach = ReachOf(target, target.Rect.Position, ref seen);
        return reach > 0f ? reach : float.PositiveInfinity;
    }

    private static float ReachOf(GameObject node, Vector2 pivot, ref int seen)
    {
        if (++seen > MaxNodes)
        {
            return float.PositiveInfinity;
        }

        var reach = 0f;
        if (node.GetComponent<Graphic>() is { Enabled: true })
        {
            var bounds = node.Rect.CanvasBounds;
            var dx = MathF.Max(MathF.Abs(bounds.Left - pivot.X), MathF.Abs(bounds.Right - pivot.X));
            var dy = MathF.Max(MathF.Abs(bounds.Top - pivot.Y), MathF.Abs(bounds.Bottom - pivot.Y));
            reach = MathF.Sqrt((dx * dx) + (dy * dy));
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                reach = MathF.Max(reach, ReachOf(children[i], pivot, ref seen));
            }
        }

        return reach;
    }

    /// <summary>Pixels the farthest point of the picture moves when the object turns from one angle (degrees) to another.</summary>
    public static float OfRotation(GameObject target, float fromDegrees, float toDegrees)
    {
        var turn = MathF.Abs(toDegrees - fromDegrees) % 360f;
        turn = MathF.Min(turn, 360f - turn);
        return Reach(target) * turn * (MathF.PI / 180f) * PixelsPerUnit(target);
    }

    /// <summary>
    /// Pixels the farthest point of the picture moves when the object's own scale goes from one
    /// value to another (measured at the current scale, which is one of them).
    /// </summary>
    public static float OfScale(GameObject target, Vector2 from, Vector2 to)
    {
        var current = target.Rect.LocalScale;
        var size = MathF.Max(MathF.Abs(current.X), MathF.Abs(current.Y));
        if (size <= 0f)
        {
            return float.PositiveInfinity;
        }

        var change = MathF.Max(MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y));
        return Reach(target) * (change / size) * PixelsPerUnit(target);
    }

    /// <summary>Pixels the object moves for a change of its position in its parent's space (or, <paramref name="canvasSpace"/>, in canvas units).</summary>
    public static float OfMove(GameObject target, Vector2 from, Vector2 to, bool canvasSpace)
    {
        var scale = 1f;
        if (!canvasSpace && target.Parent is { } parent)
        {
            var world = parent.Rect.WorldMatrix;
            scale = MathF.Max(MathF.Sqrt((world.M11 * world.M11) + (world.M12 * world.M12)), MathF.Sqrt((world.M21 * world.M21) + (world.M22 * world.M22)));
        }

        return Vector2.Distance(from, to) * scale * PixelsPerUnit(target);
    }
}
