using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>A control that scrolls with the mouse wheel.</summary>
public interface IScrollHandler
{
    /// <summary>Scroll by <paramref name="delta"/> canvas units (positive y shows content further down).</summary>
    void OnScroll(Vector2 delta);
}
