namespace Pellora.Engine.UI;

/// <summary>
/// Opacity for a whole subtree (multiplied down the tree), and input control: with
/// <see cref="Interactable"/> off no control below reacts; with <see cref="BlocksRaycasts"/> off taps
/// pass through the subtree to what is behind it.
/// </summary>
public sealed class FadeGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (alpha != value)
            {
                alpha = value;
                Version++;
            }
        }
    }

    /// <summary>Whether controls below can react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the subtree catches taps at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Changes when <see cref="Alpha"/> changes.</summary>
    public int Version { get; private set; }

    /// <summary>The product of the alphas of every enabled fade group from the object up to its root.</summary>
    public static float EffectiveAlpha(GameObject gameObject)
    {
        var result = 1f;
        for (var node = gameObject; node is not null; node = node.Parent)
        {
            foreach (var component in node.ComponentList)
            {
                if (component is FadeGroup { Enabled: true } group)
                {
                    result *= group.alpha;
                }
            }
        }

        return result;
    }
}
