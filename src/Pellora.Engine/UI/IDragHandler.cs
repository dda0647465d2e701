using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>A control the pointer can drag (scroll views, sliders).</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved past the drag threshold.</summary>
    void OnBeginDrag(Vector2 point);

    /// <summary>The pointer moved by <paramref name="delta"/> canvas units while dragging.</summary>
    void OnDrag(Vector2 point, Vector2 delta);

    /// <summary>The pointer went up after a drag.</summary>
    void OnEndDrag(Vector2 point);
}
