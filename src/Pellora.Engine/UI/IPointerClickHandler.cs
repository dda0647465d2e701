using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>A control that reacts to a tap (pointer down and up on it without a drag).</summary>
public interface IPointerClickHandler
{
    /// <summary>Handles the tap at a canvas point; returns whether the control reacted.</summary>
    bool OnPointerClick(Vector2 point);
}
