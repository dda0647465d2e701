using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Spaces a horizontal row by a fraction of its parent's width.</summary>
public class HorizontalLayoutSizeSetter : Component
{
    public float spacingValue = 30f;

    protected override void OnStart()
    {
        if (GameObject.GetComponent<HorizontalLayoutGroup>() is { } row && GameObject.Parent is { } parent && spacingValue != 0f)
        {
            row.Spacing = parent.Rect.Size.X / spacingValue;
        }
    }
}
