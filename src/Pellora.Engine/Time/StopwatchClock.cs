using System.Diagnostics;

namespace Pellora.Engine;

/// <summary>Real time from the high-resolution stopwatch, for the desktop loop.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => Stopwatch.GetElapsedTime(origin).TotalSeconds;
}
