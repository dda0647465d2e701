using System.Diagnostics;

namespace Pellora.Bots;

/// <summary>
/// The counters of a run, shared by all its bots. A move's latency is the time from its sending to its
/// arrival at the other player, both read on this process's monotonic clock (the bots share the process).
/// </summary>
public sealed class BotStats : IMoveTally
{
    private readonly object gate = new();
    private readonly List<double> latencies = [];
    private readonly List<string> errorNotes = [];
    private readonly List<string> refusalNotes = [];
    private long battles;
    private long moves;
    private long refusals;
    private long errors;
    private bool recording = true;

    public static long Now => Stopwatch.GetTimestamp();

    public long Battles => Interlocked.Read(ref battles);

    public long Moves => Interlocked.Read(ref moves);

    /// <summary>The first few errors, for the operator's log.</summary>
    public IReadOnlyList<string> ErrorNotes
    {
        get
        {
            lock (gate)
            {
                return [.. errorNotes];
            }
        }
    }

    /// <summary>The first few refusals, for the operator's log.</summary>
    public IReadOnlyList<string> RefusalNotes
    {
        get
        {
            lock (gate)
            {
                return [.. refusalNotes];
            }
        }
    }

    /// <summary>Stops counting (the run's time is up; what happens next is shutting down).</summary>
    public void Stop()
    {
        lock (gate)
        {
            recording = false;
        }
    }

    /// <summary>Starts counting afresh (after the sign-ups and the first pairing, for a bench's measured window).</summary>
    public void Restart()
    {
        lock (gate)
        {
            latencies.Clear();
            Interlocked.Exchange(ref battles, 0);
            Interlocked.Exchange(ref moves, 0);
            Interlocked.Exchange(ref refusals, 0);
            recording = true;
        }
    }

    public void Battle() => Count(ref battles);

    public void Move() => Count(ref moves);

    public void Refusal(string note)
    {
        Count(ref refusals);
        lock (gate)
        {
            if (recording && refusalNotes.Count < 20)
            {
                refusalNotes.Add(note);
            }
        }
    }

    public void Error(string note)
    {
        lock (gate)
        {
            if (!recording)
            {
                return;
            }

            errors++;
            if (errorNotes.Count < 20)
            {
                errorNotes.Add(note);
            }
        }
    }

    public void Latency(long sentAt, long arrivedAt)
    {
        var milliseconds = Stopwatch.GetElapsedTime(sentAt, arrivedAt).TotalMilliseconds;
        lock (gate)
        {
            if (recording)
            {
                latencies.Add(milliseconds);
            }
        }
    }

    public BotReport Report()
    {
        lock (gate)
        {
            var sorted = latencies.ToArray();
            Array.Sort(sorted);
            double At(double share) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
            return new BotReport(Battles, Moves, Interlocked.Read(ref refusals), errors, At(0.5), At(0.99), sorted.Length == 0 ? 0 : sorted[^1]);
        }
    }

    private void Count(ref long counter)
    {
        lock (gate)
        {
            if (recording)
            {
                counter++;
            }
        }
    }
}
