/*
 * Walks the children in list order with a running offset that places each below the last, then
 * passes the total height to FitHeight if FitContent is set.
 */
using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>Stacks the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>Gap between children.</summary>
    public float Spacing { get; set; }

    /// <summary>Stretch every child to the group's inner width.</summary>
    public bool ControlChildWidth { get; set; }

    /// <inheritdoc />
    protected override void Arrange(List<RectTransform> children, Vector2 size)
    {
        var y = Padding.Top;
        var innerWidth = size.X - Padding.Left - Padding.Right;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childSize = child.Size;
            if (ControlChildWidth)
            {
                childSize.X = innerWidth;
            }

            PlaceChild(child, new Vector2(Padding.Left, y), childSize);
            // No gap follows the last child: top padding 10, heights 20 and 30, spacing 5 give y =
            // 10, 35, 65.
            y += childSize.Y + (i < children.Count - 1 ? Spacing : 0f);
        }

        if (FitContent)
        {
            // y already includes the top padding, so an empty group gets just both paddings.
            FitHeight(y + Padding.Bottom);
        }
    }
}
