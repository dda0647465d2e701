namespace Pellora.Engine.Desktop.Platform;

/// <summary>
/// How much of its time the window's loop spent asleep over a still screen, summed up in a debug
/// line every few seconds while it sleeps ("Asleep: 48 times, 4.8 s of 5.0 s").
/// </summary>
internal sealed class SleepLog(double reportEvery = 5.0)
{
    private double windowStart = double.NaN;
    private double asleep;
    private int times;

    /// <summary>The loop woke at <paramref name="now"/> from a sleep of <paramref name="seconds"/>.</summary>
    public void Slept(double seconds, double now)
    {
        times++;
        asleep += seconds;
        if (double.IsNaN(windowStart))
        {
            windowStart = now - seconds;
        }
        else if (now - windowStart >= reportEvery)
        {
            Log.Debug(FormattableString.Invariant($"Asleep: {times} times, {asleep:0.0} s of {now - windowStart:0.0} s"));
            windowStart = now;
            asleep = 0;
            times = 0;
        }
    }
}
