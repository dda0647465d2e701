using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>Base of the layout groups: places the active children in sibling order inside the padding.</summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    private readonly List<RectTransform> items = [];

    /// <summary>Inner margins.</summary>
    public Padding Padding { get; set; }

    /// <summary>Resize the own rectangle along the stacking direction to fit the children.</summary>
    public bool FitContent { get; set; }

    /// <inheritdoc />
    void ILayoutController.ApplyLayout()
    {
        items.Clear();
        foreach (var child in GameObject.ChildList)
        {
            if (child.ActiveSelf && child.IsAlive)
            {
                items.Add(child.Rect);
            }
        }

        Arrange(items, Rect.Size);
        items.Clear();
    }

    /// <summary>Places the children; <paramref name="size"/> is the group's own size.</summary>
    protected abstract void Arrange(List<RectTransform> children, Vector2 size);

    /// <summary>Puts a child's top-left corner at a point of the group's rectangle (from its top-left) with a size.</summary>
    protected void PlaceChild(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + (child.Pivot * size);
    }

    /// <summary>Sets the group's own height, keeping its anchors.</summary>
    protected void FitHeight(float height)
    {
        var size = Rect.Size;
        if (MathF.Abs(size.Y - height) > 0.001f)
        {
            Rect.SetSize(new Vector2(size.X, height));
        }
    }

    /// <summary>Sets the group's own width, keeping its anchors.</summary>
    protected void FitWidth(float width)
    {
        var size = Rect.Size;
        if (MathF.Abs(size.X - width) > 0.001f)
        {
            Rect.SetSize(new Vector2(width, size.Y));
        }
    }
}
