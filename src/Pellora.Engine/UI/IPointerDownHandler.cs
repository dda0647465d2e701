using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>A control that reacts as soon as the pointer goes down on it.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down at a canvas point.</summary>
    void OnPointerDown(Vector2 point);
}
