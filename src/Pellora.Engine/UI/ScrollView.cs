using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a masked viewport by dragging. The normalized position runs
/// from 0 to 1 on each axis: horizontally 0 shows the left end; vertically 1 shows the top and 0 the
/// bottom, so a fresh list starts at 1.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler, ILayoutController
{
    private Vector2 offset;
    private Vector2 lastReported = new(0f, 1f);

    /// <summary>Raised with the normalized position whenever it changes (drag, set, or content change).</summary>
    public UiEvent<Vector2> ValueChanged { get; } = new();

    /// <summary>The masked area the content shows through (the own object when none is set).</summary>
    public GameObject? Viewport { get; set; }

    /// <summary>The scrolled content; the scroll view owns its anchors and position.</summary>
    public GameObject? Content { get; set; }

    /// <summary>Scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Scrolls left and right.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Size of the content in canvas units.</summary>
    public Vector2 ContentSize => Content?.Rect.Size ?? Vector2.Zero;

    /// <summary>Size of the viewport in canvas units.</summary>
    public Vector2 ViewportSize => (Viewport ?? GameObject).Rect.Size;

    /// <summary>Both axes of the normalized position.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            var range = Range();
            offset = new Vector2(
                range.X * Math.Clamp(value.X, 0f, 1f),
                range.Y * (1f - Math.Clamp(value.Y, 0f, 1f)));
            Apply();
        }
    }

    /// <summary>0 = left end, 1 = right end (0 when the content fits).</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var range = Range().X;
            return range <= 0f ? 0f : Math.Clamp(offset.X / range, 0f, 1f);
        }

        set => NormalizedPosition = new Vector2(value, VerticalNormalizedPosition);
    }

    /// <summary>1 = top, 0 = bottom (1 when the content fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = Range().Y;
            return range <= 0f ? 1f : Math.Clamp(1f - (offset.Y / range), 0f, 1f);
        }

        set => NormalizedPosition = new Vector2(HorizontalNormalizedPosition, value);
    }

    /// <summary>Scrolls by a distance in canvas units (positive y shows content further down).</summary>
    public void ScrollBy(Vector2 distance)
    {
        offset += new Vector2(Horizontal ? distance.X : 0f, Vertical ? distance.Y : 0f);
        Apply();
    }

    /// <inheritdoc />
    void IDragHandler.OnBeginDrag(Vector2 point)
    {
    }

    /// <inheritdoc />
    void IDragHandler.OnDrag(Vector2 point, Vector2 delta) => ScrollBy(-delta);

    /// <inheritdoc />
    void IDragHandler.OnEndDrag(Vector2 point)
    {
    }

    /// <inheritdoc />
    void IScrollHandler.OnScroll(Vector2 delta) => ScrollBy(Vertical || !Horizontal ? delta : new Vector2(delta.Y, delta.X));

    /// <inheritdoc />
    void ILayoutController.ApplyLayout() => Apply();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Viewport is not null && Viewport.GetComponent<RectMask>() is null)
        {
            Viewport.AddComponent<RectMask>();
        }
    }

    private Vector2 Range()
    {
        var content = ContentSize;
        var viewport = ViewportSize;
        return new Vector2(Math.Max(0f, content.X - viewport.X), Math.Max(0f, content.Y - viewport.Y));
    }

    private void Apply()
    {
        var range = Range();
        offset = Vector2.Clamp(offset, Vector2.Zero, range);
        if (Content is not null)
        {
            var rect = Content.Rect;
            var size = rect.Size;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = size;
            rect.AnchoredPosition = (rect.Pivot * size) - offset;
        }

        var position = NormalizedPosition;
        if (position != lastReported)
        {
            lastReported = position;
            ValueChanged.Invoke(position);
        }
    }
}
