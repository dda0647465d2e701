using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right); tap or drag to set it.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerClickHandler, IDragHandler, ILayoutController
{
    private float value;
    private float minValue;
    private float maxValue = 1f;

    /// <summary>Raised with the new value when it changes.</summary>
    public UiEvent<float> ValueChanged { get; } = new();

    /// <summary>The fill rectangle; its right anchor follows the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle; its anchors follow the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The lowest value.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: false);
        }
    }

    /// <summary>The highest value.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: false);
        }
    }

    /// <summary>The value, clamped to the range; setting it raises <see cref="ValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <inheritdoc />
    void IPointerDownHandler.OnPointerDown(Vector2 point) => SetFromPoint(point);

    /// <inheritdoc />
    bool IPointerClickHandler.OnPointerClick(Vector2 point) => IsInteractableInHierarchy;

    /// <inheritdoc />
    void IDragHandler.OnBeginDrag(Vector2 point) => SetFromPoint(point);

    /// <inheritdoc />
    void IDragHandler.OnDrag(Vector2 point, Vector2 delta) => SetFromPoint(point);

    /// <inheritdoc />
    void IDragHandler.OnEndDrag(Vector2 point)
    {
    }

    /// <inheritdoc />
    void ILayoutController.ApplyLayout()
    {
        var fraction = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(fraction, FillRect.AnchorMax.Y);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(fraction, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(fraction, HandleRect.AnchorMax.Y);
        }
    }

    private void SetFromPoint(Vector2 point)
    {
        if (!IsInteractableInHierarchy)
        {
            return;
        }

        var local = Rect.CanvasToLocal(point);
        var rect = Rect.Rect;
        NormalizedValue = rect.Width <= 0 ? 0f : (local.X - rect.X) / rect.Width;
    }

    private void Set(float newValue, bool notify)
    {
        var low = Math.Min(minValue, maxValue);
        var high = Math.Max(minValue, maxValue);
        newValue = Math.Clamp(newValue, low, high);
        if (WholeNumbers)
        {
            newValue = MathF.Round(newValue);
        }

        if (newValue == value)
        {
            return;
        }

        value = newValue;
        if (notify)
        {
            ValueChanged.Invoke(newValue);
        }
    }
}
