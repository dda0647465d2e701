using Pellora.Engine;

namespace Pellora;

/// <summary>Turns its object clockwise about the view axis at a steady speed.</summary>
public class RotationObject : Component
{
    /// <summary>Degrees per second.</summary>
    public float spinSpeed = 10f;

    // The canvas has y pointing down, so a growing angle turns clockwise on screen.
    protected override void OnUpdate() => Rect.RotationZ = (Rect.RotationZ + (spinSpeed * (float)Time.DeltaTime)) % 360f;
}
