using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pellora.Soak;

/// <summary>The counters of the soak's own clients, shared by all of them.</summary>
public sealed class SoakStats
{
    private readonly ConcurrentQueue<string> errorNotes = new();
    private readonly ConcurrentBag<double> moveLatencies = [];
    private readonly ConcurrentBag<double> requestLatencies = [];
    private readonly ConcurrentDictionary<string, long> counters = new(StringComparer.Ordinal);
    private long errors;
    private long killedAt = long.MinValue / 2;

    public static long Now => Stopwatch.GetTimestamp();

    /// <summary>What each battle went through, by battle id ("abandon", "drop", "cut"): the store's outcome is checked against it.</summary>
    public ConcurrentDictionary<string, ConcurrentBag<string>> BattleTags { get; } = new(StringComparer.Ordinal);

    public long Errors => Interlocked.Read(ref errors);

    public IEnumerable<string> ErrorNotes => errorNotes;

    public IReadOnlyCollection<double> MoveLatencies => moveLatencies;

    public IReadOnlyCollection<double> RequestLatencies => requestLatencies;

    public IReadOnlyDictionary<string, long> Counters => counters;

    public long ServerErrors => Get("5xx");

    public void Request(double milliseconds) => requestLatencies.Add(milliseconds);

    /// <summary>The backend was just killed: connections lost in the next while are expected.</summary>
    public void Killed() => Interlocked.Exchange(ref killedAt, Now);

    /// <summary>Whether a kill happened within the last <paramref name="seconds"/>.</summary>
    public bool KilledWithin(double seconds) => Stopwatch.GetElapsedTime(Interlocked.Read(ref killedAt)).TotalSeconds < seconds;

    public void Count(string name, long by = 1) => counters.AddOrUpdate(name, by, (_, value) => value + by);

    public long Get(string name) => counters.TryGetValue(name, out var value) ? value : 0;

    public void Tag(string battleId, string tag)
    {
        if (battleId.Length > 0)
        {
            BattleTags.GetOrAdd(battleId, _ => []).Add(tag);
        }
    }

    public void Latency(long sentAt, long arrivedAt) => moveLatencies.Add(Stopwatch.GetElapsedTime(sentAt, arrivedAt).TotalMilliseconds);

    public void Error(string note)
    {
        Interlocked.Increment(ref errors);
        if (errorNotes.Count < 50)
        {
            errorNotes.Enqueue(note);
        }
    }
}
