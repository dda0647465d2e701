namespace Pellora.Engine.UI;

/// <summary>Base of the controls a player can use; a control reacts only while it and every fade group above it are interactable.</summary>
public abstract class Selectable : Component
{
    private bool interactable = true;

    /// <summary>Whether the control itself accepts input.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                OnInteractableChanged();
            }
        }
    }

    /// <summary>The graphic that shows the control (its own first graphic unless set), for renderers and animations.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable, running, and no fade group above switches interaction off.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled)
            {
                return false;
            }

            for (var node = GameObject; node is not null; node = node.Parent)
            {
                foreach (var component in node.ComponentList)
                {
                    if (component is FadeGroup { Enabled: true, Interactable: false })
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>Called when <see cref="Interactable"/> changes.</summary>
    protected virtual void OnInteractableChanged()
    {
    }

    /// <inheritdoc />
    protected override void OnCreate() => TargetGraphic ??= GameObject.GetComponent<Graphic>();
}
