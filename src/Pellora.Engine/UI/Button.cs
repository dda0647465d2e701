using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>A tappable control; listeners of <see cref="Clicked"/> run on every tap while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click listeners.</summary>
    public UiEvent Clicked { get; } = new();

    /// <summary>Acts as a tap (used by keyboard shortcuts); returns whether it reacted.</summary>
    public bool Click()
    {
        if (!IsInteractableInHierarchy)
        {
            return false;
        }

        Clicked.Invoke();
        return true;
    }

    /// <inheritdoc />
    bool IPointerClickHandler.OnPointerClick(Vector2 point) => Click();
}
