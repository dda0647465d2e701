using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>
/// A winner's shine: it turns clockwise at 15 degrees a second while its opacity swings between 0.2 and 1
/// at 1 a second (going down first) and its size swells and shrinks with it by 0.02 a second.
/// </summary>
public class ShineLoop : Component
{
    public const float TURN_SPEED = 15f;
    public const float FADE_SPEED = 1f;
    public const float SCALE_SPEED = 0.02f;
    public const float MIN_ALPHA = 0.2f;
    public const float MAX_ALPHA = 1f;

    private FadeGroup? group;
    private float direction = -1f;

    protected override void OnCreate() => group = GameObject.GetOrAddComponent<FadeGroup>();

    protected override void OnUpdate()
    {
        var dt = (float)Time.DeltaTime;
        Rect.RotationZ += TURN_SPEED * dt;
        if (group is null)
        {
            return;
        }

        var alpha = group.Alpha + (direction * FADE_SPEED * dt);
        if (alpha <= MIN_ALPHA || alpha >= MAX_ALPHA)
        {
            alpha = Math.Clamp(alpha, MIN_ALPHA, MAX_ALPHA);
            direction = -direction;
        }

        group.Alpha = alpha;
        Rect.LocalScale += new Vector2(Math.Sign(direction) * SCALE_SPEED * dt);
    }
}
