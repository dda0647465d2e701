using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>An on/off switch; its check mark object is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    /// <summary>Raised with the new state when it changes.</summary>
    public UiEvent<bool> ValueChanged { get; } = new();

    /// <summary>The object shown while on (optional).</summary>
    public GameObject? CheckMark { get; set; }

    /// <summary>The state; setting it raises <see cref="ValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc />
    bool IPointerClickHandler.OnPointerClick(Vector2 point)
    {
        if (!IsInteractableInHierarchy)
        {
            return false;
        }

        IsOn = !isOn;
        return true;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        CheckMark?.SetActive(isOn);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        CheckMark?.SetActive(value);
        if (notify)
        {
            ValueChanged.Invoke(value);
        }
    }
}
