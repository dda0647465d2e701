/*
 * Builds scale and move animations on top of the engine's tweens and keeps no state of its own.
 * The fixed effects chain two scale tweens, the second created in the completion callback of the
 * first, and return nothing to the caller. The move and scale helpers instead take their target,
 * time and easing as arguments and hand back the tween, so a caller can go on configuring it.
 * Those that accept a completion callback attach it through one shared private helper.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;

namespace Pellora;

/// <summary>The app's stock tweens, above all the bounce a button makes before its action runs.</summary>
public static class GameObjectAnimation
{
    /// <summary>
    /// Swells to 1.3 and springs back, then runs the action. A button still moving runs the action at
    /// once, so a quick second tap is never lost in the animation.
    /// </summary>
    public static void AnimationBounce(GameObject button, Action? action)
    {
        if (Tweens.IsTweening(button))
        {
            // The tween under way is left untouched here; only the new action runs, with no second
            // bounce started.
            action?.Invoke();
            return;
        }

        // The action waits for both legs, so it runs about 0.7 seconds after the tap: 0.1 to swell
        // and 0.6 to spring back.
        Tweens.Scale(button, 1.3f, 0.1f).SetEase(Ease.OutQuad).OnComplete(() =>
            Tweens.Scale(button, 1f, 0.6f).SetEase(Ease.OutElastic).OnComplete(() => action?.Invoke()));
    }

    /// <summary>A slow endless pulse.</summary>
    public static void Bound(GameObject target)
    {
        // Only the second tween ping-pongs, so the first swell plays once and the repeating part
        // swings between 1.2 and 1.
        Tweens.Scale(target, new Vector2(1.2f, 1.2f), 1f).SetEase(Ease.InSine).OnComplete(() =>
            Tweens.Scale(target, Vector2.One, 1f).SetEase(Ease.OutElastic).SetPingPong());
    }

    /// <summary>The pulse of <see cref="Bound"/> after two seconds.</summary>
    public static void BumBum(GameObject target)
    {
        // The delay sits on the first swell alone, so the repeating part does not pause again.
        Tweens.Scale(target, new Vector2(1.2f, 1.2f), 1f).SetEase(Ease.InSine).SetDelay(2f).OnComplete(() =>
            Tweens.Scale(target, Vector2.One, 1f).SetEase(Ease.OutElastic).SetPingPong());
    }

    /// <summary>
    /// Plays once and leaves the target at 0.7, not at the given scale or its starting one; the
    /// whole run takes 0.8 + 0.12 + 0.9 = 1.82 seconds.
    /// </summary>
    public static void BoundTop(GameObject target, Vector2 scale)
    {
        Tweens.Scale(target, scale, 0.8f).SetEase(Ease.OutElastic).OnComplete(() =>
            Tweens.Scale(target, new Vector2(0.7f, 0.7f), 0.9f).SetEase(Ease.OutElastic).SetDelay(0.12f));
    }

    public static Tween MoveTo(GameObject target, Vector2 position, float time, Ease ease, Action? onCompleted = null) =>
        Complete(Tweens.Move(target, position, time).SetEase(ease), onCompleted);

    public static Tween MoveToLocal(GameObject target, Vector2 position, float time, Ease ease, Action? onCompleted = null) =>
        Complete(Tweens.MoveLocal(target, position, time).SetEase(ease), onCompleted);

    public static Tween MoveToPingPong(GameObject target, Vector2 position, float time, Ease ease) =>
        Tweens.Move(target, position, time).SetEase(ease).SetPingPong();

    public static Tween MoveToLocalPingPong(GameObject target, Vector2 position, float time, Ease ease) =>
        Tweens.MoveLocal(target, position, time).SetEase(ease).SetPingPong();

    public static Tween ScaleTo(GameObject target, Vector2 scale, float time, Ease ease, Action? onCompleted = null) =>
        ScaleTo(target, scale, time, ease, 0f, onCompleted);

    /// <summary>
    /// The delay follows the ease here, while the rectangle overloads take it before the ease.
    /// </summary>
    public static Tween ScaleTo(GameObject target, Vector2 scale, float time, Ease ease, float delay, Action? onCompleted = null) =>
        Complete(Tweens.Scale(target, scale, time).SetEase(ease).SetDelay(delay), onCompleted);

    /// <summary>Moves a screen rectangle in its plane.</summary>
    public static Tween MoveTo(RectTransform rect, float x, float y, float time, Ease ease, Action? onCompleted = null) =>
        MoveTo(rect, x, y, time, 0f, ease, onCompleted);

    public static Tween MoveTo(RectTransform rect, float x, float y, float time, float delay, Ease ease, Action? onCompleted = null) =>
        Complete(Tweens.Move(rect.GameObject, new Vector2(x, y), time).SetEase(ease).SetDelay(delay), onCompleted);

    public static Tween MoveToLocal(RectTransform rect, float x, float y, float time, Ease ease, Action? onCompleted = null) =>
        MoveToLocal(rect, x, y, time, 0f, ease, onCompleted);

    public static Tween MoveToLocal(RectTransform rect, float x, float y, float time, float delay, Ease ease, Action? onCompleted = null) =>
        Complete(Tweens.MoveLocal(rect.GameObject, new Vector2(x, y), time).SetEase(ease).SetDelay(delay), onCompleted);

    /// <summary>
    /// Without a callback the tween is returned with no completion handler set.
    /// </summary>
    private static Tween Complete(Tween tween, Action? onCompleted) => onCompleted is null ? tween : tween.OnComplete(onCompleted);
}
