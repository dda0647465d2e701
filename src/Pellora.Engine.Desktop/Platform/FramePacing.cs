namespace Pellora.Engine.Desktop.Platform;

/// <summary>
/// The intervals between frames handed to the display, summed up in a debug line every few
/// seconds: how smooth the window looks is the spread of these intervals, not the time a frame
/// takes to draw. Only frames shown one after another while the picture keeps changing count:
/// an update that changed nothing ends the run, so a still screen's pauses are no stutter.
/// </summary>
internal sealed class FramePacing(double reportEvery = 5.0)
{
    private readonly List<double> intervals = [];
    private double lastPresent = double.NaN;
    private double windowStart = double.NaN;

    /// <summary>A frame was presented at <paramref name="now"/> seconds of the loop's clock.</summary>
    public void Presented(double now)
    {
        if (!double.IsNaN(lastPresent))
        {
            intervals.Add((now - lastPresent) * 1000.0);
        }

        lastPresent = now;
        if (double.IsNaN(windowStart))
        {
            windowStart = now;
        }
        else if (now - windowStart >= reportEvery)
        {
            Report(now - windowStart);
            windowStart = now;
        }
    }

    /// <summary>An update was drawn and changed nothing on screen: the next frame shown starts a new run.</summary>
    public void Unchanged() => lastPresent = double.NaN;

    private void Report(double seconds)
    {
        if (intervals.Count > 0)
        {
            intervals.Sort();
            Log.Debug(FormattableString.Invariant(
                $"Frame pacing: {intervals.Count} frames in {seconds:0.0} s, interval p50 {Percentile(0.50):0.0} ms, p99 {Percentile(0.99):0.0} ms, max {intervals[^1]:0.0} ms"));
        }

        intervals.Clear();
    }

    private double Percentile(double share) => intervals[Math.Clamp((int)Math.Ceiling(share * intervals.Count) - 1, 0, intervals.Count - 1)];
}
