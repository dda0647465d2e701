using System.Diagnostics;

namespace Pellora.Engine.Desktop.Platform;

/// <summary>
/// Where the time of a long frame went, in a debug line for each frame whose work overran a
/// share of its period: the events, the steps (and any scene loaded in them), the drawing, and
/// what the collector did meanwhile. A stutter the pacing line counts is
/// found here by its phase rather than guessed at.
/// </summary>
internal sealed class FrameCosts(double longFrameMilliseconds = 12.0)
{
    private long start;
    private long mark;
    private double events;
    private double steps;
    private int stepCount;
    private double render;
    private int collections;
    private TimeSpan paused;
    private long allocated;
    private string? sceneLoaded;

    /// <summary>A frame's work begins (before its events are read).</summary>
    public void Begin()
    {
        start = mark = Stopwatch.GetTimestamp();
        events = steps = render = 0;
        stepCount = 0;
        sceneLoaded = null;
        collections = GC.CollectionCount(0);
        paused = GC.GetTotalPauseDuration();
        allocated = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EventsDone() => events += Lap();

    public void StepDone()
    {
        steps += Lap();
        stepCount++;
    }

    public void RenderDone() => render += Lap();

    /// <summary>A scene was loaded during this frame's steps.</summary>
    public void SceneLoaded(string name) => sceneLoaded = name;

    /// <summary>The frame's work is over: logged when it took long.</summary>
    public void End()
    {
        var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (total < longFrameMilliseconds)
        {
            return;
        }

        var gcs = GC.CollectionCount(0) - collections;
        var pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        var megabytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1048576.0;
        Log.Debug(FormattableString.Invariant(
            $"Long frame: {total:0.0} ms (events {events:0.0}, {stepCount} steps {steps:0.0}{(sceneLoaded is null ? string.Empty : " loading " + sceneLoaded)}, render {render:0.0}; {gcs} collections pausing {pause:0.0} ms; {megabytes:0.00} MB allocated)"));
    }

    private double Lap()
    {
        var now = Stopwatch.GetTimestamp();
        var lap = Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
        return lap;
    }
}
