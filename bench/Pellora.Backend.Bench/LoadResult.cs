namespace Pellora.Backend.Bench;

/// <summary>What one closed-loop run measured: completed operations per second and latency percentiles.</summary>
public sealed record LoadResult(string Name, double PerSecond, double P50Milliseconds, double P99Milliseconds, long Count, long Failures);
