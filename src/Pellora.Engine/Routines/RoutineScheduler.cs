/*
 * Start runs a routine's body up to its first wait and keeps it listed; Run, shared by both frame
 * passes, then resumes those whose wait is over, in start order. A stopped routine only loses its
 * running flag and stays listed until the sweep that ends Run.
 */
using System.Collections;

namespace Pellora.Engine;

/// <summary>Resumes the engine's routines once per frame (after updates) and at the end of the frame.</summary>
internal sealed class RoutineScheduler(GameEngine engine)
{
    private readonly List<Routine> routines = [];

    public GameTime Time => engine.Time;

    public bool InEndOfFramePhase { get; private set; }

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: \"{owner.GameObject.Path}\" is inactive or destroyed.");
            // Without an owner the routine never runs, so another routine that yields it goes on
            // in the next frame.
            return new Routine(this, null, body);
        }

        var routine = new Routine(this, owner, body);
        (owner.Routines ??= []).Add(routine);
        routines.Add(routine);
        routine.Resume();
        return routine;
    }

    public void RunFrame() => Run(endOfFrame: false);

    public void RunEndOfFrame()
    {
        // While this is set, an end-of-frame wait yielded in frame 10 is due in frame 11, not
        // again in 10.
        InEndOfFramePhase = true;
        try
        {
            Run(endOfFrame: true);
        }
        finally
        {
            InEndOfFramePhase = false;
        }
    }

    /// <summary>Real seconds until the earliest routine waiting for a time is due; null when none waits for one.</summary>
    public double? SecondsUntilNextDue()
    {
        double? earliest = null;
        var time = engine.Time;
        foreach (var routine in routines)
        {
            if (routine.IsRunning && routine.SecondsUntilDue(time) is { } due && (earliest is null || due < earliest))
            {
                earliest = due;
            }
        }

        return earliest;
    }

    public void ReportError(Exception exception, string where) => engine.ReportError(exception, where);

    private void Run(bool endOfFrame)
    {
        var time = engine.Time;
        // Routines started during the pass are appended beyond this count; Start has already run
        // their first step.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsRunning && routine.IsReady(time, endOfFrame))
            {
                routine.Resume();
            }
        }

        // Removing only after the loop keeps its indexes valid when routines stop.
        routines.RemoveAll(static r => !r.IsRunning);
    }
}
