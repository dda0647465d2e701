/*
 * Prints marks to standard error while COLD_TRACE is "1", each stamped in milliseconds since
 * process start, with thread id and frame count.
 */
using System.Diagnostics;

namespace Pellora;

public static class ColdTrace
{
    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    /// <summary>
    /// Milliseconds the process had already run when this class initialised; adding Clock makes
    /// marks count from process start.
    /// </summary>
    private static readonly double Offset = (DateTime.Now - Started).TotalMilliseconds;

    public static void Mark(string what)
    {
        if (Environment.GetEnvironmentVariable("COLD_TRACE") == "1")
        {
            Console.Error.WriteLine($"@{Offset + Clock.Elapsed.TotalMilliseconds,6:0} [{Environment.CurrentManagedThreadId,2}] f{Pellora.Engine.GameEngine.Current?.Time.FrameCount} {what}");
        }
    }
}
