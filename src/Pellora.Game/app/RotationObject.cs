using Pellora.Engine;
using Pellora.Engine.Animation;

namespace Pellora;

/// <summary>
/// Turns its object clockwise about the view axis at a steady speed. A slow turn is shown once it
/// moves the picture's rim by half a pixel, not by the fraction of a pixel each frame adds.
/// </summary>
public class RotationObject : Component
{
    /// <summary>Degrees per second.</summary>
    public float spinSpeed = 10f;

    private float? angle;
    private float written;

    // The canvas has y pointing down, so a growing angle turns clockwise on screen.
    protected override void OnUpdate()
    {
        var shown = Rect.RotationZ;

        // An angle set from outside is where the turn goes on from.
        if (angle is null || shown != written)
        {
            angle = shown;
            written = shown;
        }

        if (spinSpeed != 0f)
        {
            // Shown in half-pixel steps, the turn may leave frames unchanged: it still moves.
            Engine.RequestFrames();
        }

        var next = (angle.Value + (spinSpeed * (float)Time.DeltaTime)) % 360f;
        angle = next;
        if (VisibleMotion.OfRotation(GameObject, shown, next) >= VisibleMotion.StepPixels)
        {
            Rect.RotationZ = next;
            written = next;
        }
    }
}
