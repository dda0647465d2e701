using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>One lifeline button: usable once until the buttons are reset (or shown again).</summary>
public class ButtonLifeLine : Component
{
    /// <summary>The button's own face, taken when the button is created.</summary>
    public Shape? image;

    /// <summary>The faces of a usable and a used button.</summary>
    public ColorGradient? available;
    public ColorGradient? unavailable;

    /// <summary>Shown over a used button, so a used help reads as used without relying on colour.</summary>
    public GameObject? usedMark;

    public bool isAvailableToUse = true;

    public void SetAvailable()
    {
        if (isAvailableToUse)
        {
            return;
        }

        isAvailableToUse = true;
        Apply();
    }

    public void SetUnavailable()
    {
        if (!isAvailableToUse)
        {
            return;
        }

        isAvailableToUse = false;
        Apply();
    }

    public bool IsAvailable() => isAvailableToUse;

    protected override void OnCreate() => image ??= GameObject.GetComponent<Shape>();

    protected override void OnEnable() => SetAvailable();

    private void Apply()
    {
        if (image is not null && (isAvailableToUse ? available : unavailable) is { } face)
        {
            image.Gradient = face;
        }

        usedMark?.SetActive(!isAvailableToUse);
        if (GameObject.GetComponent<Button>() is { } button)
        {
            button.Interactable = isAvailableToUse;
        }
    }
}
