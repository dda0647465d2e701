using System.Diagnostics;

namespace Pellora.Backend.Bench;

/// <summary>
/// A fixed number of clients, each sending its next request as soon as the previous one answered,
/// for a fixed time; every completed step's latency is kept for the percentiles.
/// </summary>
public static class ClosedLoop
{
    /// <param name="step">One client's step (one request or a pair); true when it succeeded.</param>
    public static async Task<LoadResult> RunAsync(string name, int clients, TimeSpan duration, Func<int, Task<bool>> step)
    {
        // A short warm-up first: the JIT, the pools and the caches settle before anything is counted.
        await RunClientsAsync(clients, TimeSpan.FromSeconds(2), step, record: false);
        // Processor time per operation does not depend on what else the machine runs meanwhile, as the rates
        // do: on a shared machine it is the steadier measure of what an operation costs.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var (latencies, failures, elapsed) = await RunClientsAsync(clients, duration, step, record: true);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
        return new LoadResult(name, all.Length / elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99), all.Length, failures,
            all.Length == 0 ? 0 : cpu.TotalMicroseconds / all.Length);
    }

    private static async Task<(List<double>[] Latencies, long Failures, TimeSpan Elapsed)> RunClientsAsync(
        int clients, TimeSpan duration, Func<int, Task<bool>> step, bool record)
    {
        var latencies = Enumerable.Range(0, clients).Select(_ => new List<double>(64 * 1024)).ToArray();
        long failures = 0;
        var clock = Stopwatch.StartNew();
        var end = duration.TotalSeconds;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            while (clock.Elapsed.TotalSeconds < end)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await step(client);
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
                else if (record)
                {
                    latencies[client].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
        })));
        return (latencies, failures, clock.Elapsed);
    }
}
