using System.Numerics;

namespace Pellora.Engine.Animation;

/// <summary>The tween library: move, scale, fade, rotate or a plain value over time, with easing, delay, completion and ping-pong.</summary>
public static class Tweens
{
    /// <summary>Moves the pivot to a canvas position.</summary>
    public static Tween Move(GameObject target, Vector2 position, float duration) =>
        Start(target, TweenKind.Move, new Vector4(position, 0, 0), duration);

    /// <summary>Moves the pivot to a position in the parent's space.</summary>
    public static Tween MoveLocal(GameObject target, Vector2 position, float duration) =>
        Start(target, TweenKind.MoveLocal, new Vector4(position, 0, 0), duration);

    /// <summary>Moves the anchored position.</summary>
    public static Tween MoveAnchored(GameObject target, Vector2 position, float duration) =>
        Start(target, TweenKind.MoveAnchored, new Vector4(position, 0, 0), duration);

    /// <summary>Scales to <paramref name="scale"/>.</summary>
    public static Tween Scale(GameObject target, Vector2 scale, float duration) =>
        Start(target, TweenKind.Scale, new Vector4(scale, 0, 0), duration);

    /// <summary>Scales uniformly to <paramref name="scale"/>.</summary>
    public static Tween Scale(GameObject target, float scale, float duration) => Scale(target, new Vector2(scale), duration);

    /// <summary>Fades the object's fade group (or its graphics) to <paramref name="alpha"/>.</summary>
    public static Tween Fade(GameObject target, float alpha, float duration) =>
        Start(target, TweenKind.Fade, new Vector4(alpha, 0, 0, 0), duration);

    /// <summary>Turns to a z rotation in degrees.</summary>
    public static Tween Rotate(GameObject target, float degrees, float duration) =>
        Start(target, TweenKind.Rotate, new Vector4(degrees, 0, 0, 0), duration);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="apply"/>; it ends with the object.</summary>
    public static Tween Value(GameObject owner, float from, float to, float duration, Action<float> apply)
    {
        var tween = new Tween(owner, TweenKind.Value, new Vector4(to, 0, 0, 0), duration, apply, new Vector4(from, 0, 0, 0));
        return owner.Engine.Tweens.Add(tween);
    }

    /// <summary>Whether a tween of the object is running.</summary>
    public static bool IsTweening(GameObject target) => target.Engine.Tweens.IsTweening(target);

    /// <summary>Cancels every tween of the object (no completion actions run).</summary>
    public static void Cancel(GameObject target) => target.Engine.Tweens.Cancel(target);

    private static Tween Start(GameObject target, TweenKind kind, Vector4 to, float duration) =>
        target.Engine.Tweens.Add(new Tween(target, kind, to, duration));
}
