namespace Pellora.Backend.Bench;

/// <summary>
/// What a run of coin pairs measured: stakes settled per second and in all, the requests the server refused
/// (stakes and claims, the warm-up included), and this process's processor time per pair.
/// </summary>
public sealed record PairsResult(double PerSecond, long Pairs, long Refusals, double CpuMicroseconds);
