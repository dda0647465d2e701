using System.Globalization;

namespace Pellora.Window.Bench;

/// <summary>
/// A process's own counters as the kernel keeps them: processor time of all its threads and of its
/// main thread, and its resident memory. Nothing is sampled from inside the process.
/// </summary>
internal sealed record ProcessCounters(double ProcessSeconds, double MainThreadSeconds, long ResidentBytes, DateTime TakenAt)
{
    /// <summary>Clock ticks per second of /proc's times: 100 on every Linux that .NET runs on.</summary>
    private const double TicksPerSecond = 100.0;

    public static ProcessCounters Read(int pid) => new(
        CpuSeconds($"/proc/{pid}/stat"),
        CpuSeconds($"/proc/{pid}/task/{pid}/stat"),
        ResidentBytesOf(pid),
        DateTime.UtcNow);

    /// <summary>Resident memory from the process's status (VmRSS, in kB).</summary>
    public static long ResidentBytesOf(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                var number = line["VmRSS:".Length..].Trim().Split(' ')[0];
                return long.Parse(number, CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException($"No VmRSS for process {pid}.");
    }

    /// <summary>Processor time per second of wall time between two readings (1.0 is one core kept busy).</summary>
    public static (double Process, double MainThread) CoresBetween(ProcessCounters first, ProcessCounters second)
    {
        var wall = (second.TakenAt - first.TakenAt).TotalSeconds;
        return ((second.ProcessSeconds - first.ProcessSeconds) / wall, (second.MainThreadSeconds - first.MainThreadSeconds) / wall);
    }

    /// <summary>utime + stime of a stat file; the command name in parentheses may hold spaces.</summary>
    private static double CpuSeconds(string statFile)
    {
        var text = File.ReadAllText(statFile);
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');

        // After the name: state is field 3 of the whole line, utime 14 and stime 15.
        var user = long.Parse(fields[14 - 3], CultureInfo.InvariantCulture);
        var system = long.Parse(fields[15 - 3], CultureInfo.InvariantCulture);
        return (user + system) / TicksPerSecond;
    }
}
