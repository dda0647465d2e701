using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;

namespace Pellora.Rooms.Bench;

/// <summary>
/// The managed-heap figures of a .NET server under test, read from its runtime's event stream once a
/// second: the heap after its last collection and what the collector holds committed from the system.
/// A full collection can be asked for, so the heap figure counts only what is still referenced.
/// </summary>
public sealed class RuntimeCounters : IDisposable
{
    // The runtime's keyword that makes it run a full blocking collection when a session asks for it.
    private const long CollectKeyword = 0x800000;

    private readonly int processId;
    private readonly EventPipeSession session;
    private readonly Task reading;
    private readonly Dictionary<string, double> latest = [];
    private readonly Lock gate = new();
    private int updates;
    private double fullCollections;

    public RuntimeCounters(int processId)
    {
        this.processId = processId;
        session = new DiagnosticsClient(processId).StartEventPipeSession(
            [new EventPipeProvider("System.Runtime", EventLevel.Informational, 0, new Dictionary<string, string> { ["EventCounterIntervalSec"] = "1" })],
            requestRundown: false);
        reading = Task.Run(Read);
    }

    /// <summary>Bytes in every generation after the last collection (dead objects of an old generation included until it is collected).</summary>
    public double HeapBytes => Sum("gen-0-size", "gen-1-size", "gen-2-size", "loh-size", "poh-size");

    /// <summary>Bytes the collector has committed: the heap plus the room it keeps to allocate into.</summary>
    public double CommittedBytes => Sum("gc-committed") * 1_000_000;

    /// <summary>
    /// Runs a full blocking collection in the server, then waits for counters taken after it; false when
    /// no full collection was seen (the heap figure then still counts the garbage of the oldest generation).
    /// </summary>
    public async Task<bool> CollectAsync()
    {
        var before = FullCollections;
        using (var induced = new DiagnosticsClient(processId).StartEventPipeSession(
            [new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Informational, CollectKeyword)], requestRundown: false))
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            induced.Stop();
        }

        var seen = Volatile.Read(ref updates);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (Volatile.Read(ref updates) < seen + 2 && DateTime.UtcNow < until)
        {
            await Task.Delay(100);
        }

        return FullCollections > before;
    }

    private double FullCollections
    {
        get
        {
            lock (gate)
            {
                return fullCollections;
            }
        }
    }

    public void Dispose()
    {
        try
        {
            session.Stop();
            reading.Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception exception) when (exception is ServerNotAvailableException or TimeoutException or AggregateException or IOException)
        {
            // The server has already gone; its figures were taken before.
        }

        session.Dispose();
    }

    private double Sum(params string[] names)
    {
        lock (gate)
        {
            return names.Sum(name => latest.TryGetValue(name, out var value) ? value : 0);
        }
    }

    private void Read()
    {
        using var source = new EventPipeEventSource(session.EventStream);
        source.Dynamic.All += data =>
        {
            if (data.EventName != "EventCounters" || data.PayloadValue(0) is not IDictionary<string, object> outer
                || outer["Payload"] is not IDictionary<string, object> payload || payload["Name"] is not string name)
            {
                return;
            }

            var value = payload.TryGetValue("Mean", out var mean) ? mean : payload.TryGetValue("Increment", out var increment) ? increment : 0;
            lock (gate)
            {
                latest[name] = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (name == "gen-2-gc-count")
                {
                    fullCollections += latest[name];
                }
            }

            if (name == "gc-committed")
            {
                Interlocked.Increment(ref updates);
            }
        };
        try
        {
            source.Process();
        }
        catch (Exception exception) when (exception is IOException or EndOfStreamException or ObjectDisposedException)
        {
            // The session ends with the server.
        }
    }
}
