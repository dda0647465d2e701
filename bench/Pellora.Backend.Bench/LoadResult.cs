namespace Pellora.Backend.Bench;

/// <summary>
/// What one closed-loop run measured: completed operations per second, latency percentiles, and the
/// processor time this process spent per operation (servers and clients together, every thread).
/// </summary>
public sealed record LoadResult(
    string Name, double PerSecond, double P50Milliseconds, double P99Milliseconds, long Count, long Failures, double CpuMicroseconds = 0);
