using System.Numerics;
using Pellora.Engine.UI;

namespace Pellora.Engine.Animation;

/// <summary>
/// One running tween of an object. It starts in the frame after it was created (after its delay),
/// takes its start value then, and ends exactly at its target value. Configure it fluently.
/// </summary>
public sealed class Tween
{
    private readonly Action<float>? valueCallback;
    private Vector4 from;
    private Vector4 to;
    private double elapsed;
    private double delayLeft;
    private bool begun;
    private bool backwards;
    private int roundTripsLeft;
    private long createdFrame;
    private Action? completed;
    private Vector4? shown;

    internal Tween(GameObject target, TweenKind kind, Vector4 to, float duration, Action<float>? valueCallback = null, Vector4? from = null)
    {
        Target = target;
        Kind = kind;
        this.to = to;
        Duration = Math.Max(0f, duration);
        this.valueCallback = valueCallback;
        if (from is { } start)
        {
            this.from = start;
            HasFixedStart = true;
        }
    }

    /// <summary>The tweened object.</summary>
    public GameObject Target { get; }

    /// <summary>What the tween changes.</summary>
    public TweenKind Kind { get; }

    /// <summary>Seconds from start to end (one way).</summary>
    public float Duration { get; }

    /// <summary>The curve.</summary>
    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Seconds before the tween starts moving.</summary>
    public float Delay { get; private set; }

    /// <summary>Whether it goes back and forth.</summary>
    public bool IsPingPong { get; private set; }

    /// <summary>Runs on unscaled time.</summary>
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>True until it ends or is cancelled.</summary>
    public bool IsRunning { get; private set; } = true;

    private bool HasFixedStart { get; }

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits before starting; the start value is taken when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        delayLeft = Delay;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween ends (not when cancelled, never for an endless ping-pong).</summary>
    public Tween OnComplete(Action action)
    {
        completed += action;
        return this;
    }

    /// <summary>Goes to the target and back; <paramref name="roundTrips"/> below 1 loops for ever.</summary>
    public Tween SetPingPong(int roundTrips = -1)
    {
        IsPingPong = true;
        roundTripsLeft = roundTrips;
        return this;
    }

    /// <summary>Runs on unscaled time (keeps moving while game time is paused).</summary>
    public Tween SetUnscaledTime()
    {
        UsesUnscaledTime = true;
        return this;
    }

    /// <summary>Stops the tween where it is, without the completion action.</summary>
    public void Cancel() => IsRunning = false;

    internal void Started(long frame) => createdFrame = frame;

    internal void Step(GameTime time)
    {
        if (!IsRunning)
        {
            return;
        }

        if (!Target.IsAlive)
        {
            IsRunning = false;
            return;
        }

        if (time.FrameCount <= createdFrame)
        {
            return;
        }

        var dt = UsesUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0)
            {
                return;
            }

            dt = -delayLeft;
            delayLeft = 0;
        }

        if (!begun)
        {
            begun = true;
            if (!HasFixedStart)
            {
                from = Read();
            }
        }

        elapsed += dt;
        while (true)
        {
            var t = Duration <= 0 ? 1f : (float)Math.Min(elapsed / Duration, 1.0);
            var eased = Easing.Evaluate(Ease, t);
            var start = backwards ? to : from;
            var end = backwards ? from : to;
            var value = t >= 1f ? end : Vector4.Lerp(start, end, eased);
            if (t >= 1f || !Holds(value))
            {
                Write(value);
                shown = value;
            }

            if (t < 1f)
            {
                return;
            }

            if (IsPingPong && (roundTripsLeft < 1 || !backwards || --roundTripsLeft > 0))
            {
                backwards = !backwards;
                elapsed = Duration <= 0 ? 0 : elapsed - Duration;
                if (Duration <= 0)
                {
                    return;
                }

                continue;
            }

            IsRunning = false;
            completed?.Invoke();
            return;
        }
    }

    /// <summary>
    /// Whether an endless loop keeps showing its last value for now: its change since then moves
    /// the picture by less than <see cref="VisibleMotion.StepPixels"/>. Finite tweens write every
    /// step, as whoever waits for them may read the values between.
    /// </summary>
    private bool Holds(Vector4 value)
    {
        if (!IsPingPong || roundTripsLeft >= 1 || shown is not { } last)
        {
            return false;
        }

        var moved = Kind switch
        {
            TweenKind.Scale => VisibleMotion.OfScale(Target, new Vector2(last.X, last.Y), new Vector2(value.X, value.Y)),
            TweenKind.Rotate => VisibleMotion.OfRotation(Target, last.X, value.X),
            TweenKind.Move => VisibleMotion.OfMove(Target, new Vector2(last.X, last.Y), new Vector2(value.X, value.Y), canvasSpace: true),
            TweenKind.MoveLocal or TweenKind.MoveAnchored => VisibleMotion.OfMove(Target, new Vector2(last.X, last.Y), new Vector2(value.X, value.Y), canvasSpace: false),

            // Opacity shows in steps of 1/255.
            TweenKind.Fade => MathF.Abs(value.X - last.X) * 255f,
            _ => float.PositiveInfinity,
        };
        return moved < VisibleMotion.StepPixels;
    }

    private Vector4 Read()
    {
        var rect = Target.Rect;
        return Kind switch
        {
            TweenKind.Move => new Vector4(rect.Position, 0, 0),
            TweenKind.MoveLocal => new Vector4(rect.LocalPosition, 0, 0),
            TweenKind.MoveAnchored => new Vector4(rect.AnchoredPosition, 0, 0),
            TweenKind.Scale => new Vector4(rect.LocalScale, 0, 0),
            TweenKind.Rotate => new Vector4(rect.RotationZ, 0, 0, 0),
            TweenKind.Fade => new Vector4(ReadAlpha(), 0, 0, 0),
            _ => from,
        };
    }

    private void Write(Vector4 value)
    {
        var rect = Target.Rect;
        switch (Kind)
        {
            case TweenKind.Move: rect.Position = new Vector2(value.X, value.Y); break;
            case TweenKind.MoveLocal: rect.LocalPosition = new Vector2(value.X, value.Y); break;
            case TweenKind.MoveAnchored: rect.AnchoredPosition = new Vector2(value.X, value.Y); break;
            case TweenKind.Scale: rect.LocalScale = new Vector2(value.X, value.Y); break;
            case TweenKind.Rotate: rect.RotationZ = value.X; break;
            case TweenKind.Fade: WriteAlpha(value.X); break;
            case TweenKind.Value: valueCallback?.Invoke(value.X); break;
        }
    }

    private float ReadAlpha()
    {
        var group = Target.GetComponent<FadeGroup>();
        if (group is not null)
        {
            return group.Alpha;
        }

        return Target.GetComponent<Graphic>()?.Color.A ?? 1f;
    }

    private void WriteAlpha(float alpha)
    {
        var group = Target.GetComponent<FadeGroup>();
        if (group is not null)
        {
            group.Alpha = alpha;
            return;
        }

        foreach (var component in Target.ComponentList)
        {
            if (component is Graphic graphic)
            {
                graphic.Color = graphic.Color.WithAlpha(alpha);
            }
        }
    }
}
