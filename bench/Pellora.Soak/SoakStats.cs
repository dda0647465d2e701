using System.Collections.Concurrent;
using System.Diagnostics;
using Pellora.Bots;

namespace Pellora.Soak;

/// <summary>The counters of the soak's own clients, shared by all of them.</summary>
public sealed class SoakStats : IMoveTally
{
    private readonly ConcurrentQueue<string> errorNotes = new();
    private readonly ConcurrentBag<double> moveLatencies = [];
    private readonly ConcurrentBag<double> requestLatencies = [];
    private readonly ConcurrentDictionary<string, long> counters = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> errorKinds = new(StringComparer.Ordinal);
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

    public void Move() => Count("moves");

    public void Latency(long sentAt, long arrivedAt) => moveLatencies.Add(Stopwatch.GetElapsedTime(sentAt, arrivedAt).TotalMilliseconds);

    /// <summary>The kinds of error seen, with their counts (a note with its ids and numbers taken out).</summary>
    public IEnumerable<(string Kind, long Count)> ErrorKinds => errorKinds.Select(k => (k.Key, k.Value)).OrderByDescending(k => k.Value);

    public void Error(string note)
    {
        Interlocked.Increment(ref errors);
        var kind = System.Text.RegularExpressions.Regex.Replace(note, "[0-9a-f]{8,}|[0-9]+", "#");
        errorKinds.AddOrUpdate(kind, 1, (_, value) => value + 1);
        if (errorNotes.Count < 50)
        {
            errorNotes.Enqueue(note);
        }
    }
}
