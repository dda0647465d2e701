using Pellora.Engine;

namespace Pellora;

/// <summary>The busy spinner: turns its first child anticlockwise, one turn a second.</summary>
public class Loader : Component
{
    public const float DEGREES_PER_SECOND = 360f;

    protected override void OnUpdate()
    {
        if (GameObject.Children.Count > 0)
        {
            var child = GameObject.Children[0].Rect;
            child.RotationZ = (child.RotationZ - (DEGREES_PER_SECOND * (float)Time.DeltaTime)) % 360f;
        }
    }
}
