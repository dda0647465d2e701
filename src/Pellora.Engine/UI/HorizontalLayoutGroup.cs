/*
 * Stacks the children along a running x that starts at the left padding; the base class's layout
 * pass supplies the active children and the group's size, and its helpers write the results back.
 */
using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>Lines the children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <summary>Gap between children.</summary>
    public float Spacing { get; set; }

    /// <summary>Stretch every child to the group's inner height.</summary>
    public bool ControlChildHeight { get; set; }

    /// <inheritdoc />
    protected override void Arrange(List<RectTransform> children, Vector2 size)
    {
        var x = Padding.Left;
        var innerHeight = size.Y - Padding.Top - Padding.Bottom;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childSize = child.Size;
            if (ControlChildHeight)
            {
                childSize.Y = innerHeight;
            }

            PlaceChild(child, new Vector2(x, Padding.Top), childSize);
            // The gap is added only between children: left padding 5, widths 50 and 30 and spacing
            // 10 end at x = 95.
            x += childSize.X + (i < children.Count - 1 ? Spacing : 0f);
        }

        if (FitContent)
        {
            FitWidth(x + Padding.Right);
        }
    }
}
