using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.ProfileInit;

/// <summary>One topic tile of the topic choice; a tap toggles it in or out of the chosen topics.</summary>
public class TopicListItemProfileInit : Component
{
    public Color activeColor = Color.Parse("#FFC93C");

    public Color unactiveColor = Color.Parse("#FFF8EE");

    public Topic topic = new();

    /// <summary>The tile's face, tinted by its state.</summary>
    public Shape? image;

    /// <summary>The mark shown on a chosen tile.</summary>
    public GameObject? tick;

    private bool active;

    public bool isActive
    {
        get => active;
        set
        {
            active = value;
            if (image is not null)
            {
                image.Fill = value ? activeColor : unactiveColor;
                image.Gradient = null;
            }

            tick?.SetActive(value);
        }
    }

    /// <summary>Bound to the tile's button.</summary>
    public void OnClick()
    {
        isActive = !isActive;
        if (ProfileInitState.singleton is not { } state)
        {
            return;
        }

        if (isActive)
        {
            state.AddTopic(topic);
        }
        else
        {
            state.RemoveTopic(topic);
        }
    }

    protected override void OnCreate()
    {
        // Wired here rather than by the builder, so every copy of the template toggles itself.
        GameObject.GetComponent<Button>()?.Clicked.AddListener(OnClick);
        isActive = false;
    }
}
