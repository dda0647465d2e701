using System.Collections;

namespace Pellora.Engine;

/// <summary>
/// A frame-stepped routine owned by a component. It ends when its enumerator ends, when it is
/// stopped, or when its object is destroyed or deactivated. Yielding a routine waits for its end.
/// </summary>
public sealed class Routine : IWait
{
    private const double TimeEpsilon = 1e-7;

    private readonly List<IEnumerator> stack = [];
    private readonly RoutineScheduler scheduler;
    private WaitKind kind;
    private double until;
    private long frame;
    private IWait? wait;

    internal Routine(RoutineScheduler scheduler, Component? owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        if (owner is not null)
        {
            stack.Add(body);
            IsRunning = true;
        }
    }

    private enum WaitKind
    {
        None,
        NextFrame,
        GameSeconds,
        RealSeconds,
        Condition,
        EndOfFrame,
    }

    /// <summary>The component that owns the routine.</summary>
    public Component? Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; }

    bool IWait.IsDone => !IsRunning;

    internal bool WaitsForEndOfFrame => kind == WaitKind.EndOfFrame;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        stack.Clear();
        wait = null;
        Owner?.Routines?.Remove(this);
    }

    internal bool IsReady(GameTime time, bool endOfFramePhase)
    {
        if (endOfFramePhase)
        {
            return kind == WaitKind.EndOfFrame && time.FrameCount >= frame;
        }

        return kind switch
        {
            WaitKind.None => true,
            WaitKind.NextFrame => time.FrameCount > frame,
            WaitKind.GameSeconds => time.FrameCount > frame && time.Time >= until - TimeEpsilon,
            WaitKind.RealSeconds => time.FrameCount > frame && time.UnscaledTime >= until - TimeEpsilon,
            WaitKind.Condition => time.FrameCount > frame && wait!.IsDone,
            _ => false,
        };
    }

    /// <summary>Real seconds until a routine waiting for a time is due (0 when it is); null for any other wait, or game time standing still.</summary>
    internal double? SecondsUntilDue(GameTime time) => kind switch
    {
        WaitKind.GameSeconds when time.TimeScale > 0 => Math.Max(0, (until - time.Time) / time.TimeScale),
        WaitKind.RealSeconds => Math.Max(0, until - time.UnscaledTime),
        _ => null,
    };

    internal void Resume()
    {
        var time = scheduler.Time;
        while (IsRunning)
        {
            var top = stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                var where = Owner is null ? "a routine" : $"a routine of {Owner.GetType().Name} on \"{Owner.GameObject.Path}\"";
                Stop();
                scheduler.ReportError(exception, where);
                return;
            }

            if (!IsRunning)
            {
                // The routine stopped itself (or its object) while running.
                return;
            }

            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count == 0)
                {
                    Stop();
                    return;
                }

                continue;
            }

            frame = time.FrameCount;
            switch (top.Current)
            {
                case null:
                    kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds seconds:
                    kind = seconds.Seconds > 0 ? WaitKind.GameSeconds : WaitKind.NextFrame;
                    until = time.Time + seconds.Seconds;
                    return;
                case WaitForSecondsRealtime seconds:
                    kind = seconds.Seconds > 0 ? WaitKind.RealSeconds : WaitKind.NextFrame;
                    until = time.UnscaledTime + seconds.Seconds;
                    return;
                case WaitForEndOfFrame:
                    kind = WaitKind.EndOfFrame;
                    frame = scheduler.InEndOfFramePhase ? time.FrameCount + 1 : time.FrameCount;
                    return;
                case IEnumerator nested:
                    // A nested routine runs at once, as part of this one.
                    stack.Add(nested);
                    continue;
                case IWait condition:
                    kind = WaitKind.Condition;
                    wait = condition;
                    return;
                default:
                    kind = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
