namespace Pellora.Backend.Bench;

/// <summary>
/// One line of the summary: the backend's rate on a path and the yardstick's beside it (the bare endpoint,
/// or nginx serving the same files alone); no yardstick for a rate that has a goal of its own. The processor
/// ratio is the yardstick's processor time per request over the backend's, in this process: the rate ratio a
/// machine running nothing else would show, and steadier than the rates while other work comes and goes.
/// </summary>
public sealed record BenchRow(
    string Transport, string Path, double PerSecond, double Yardstick, double MegabytesPerSecond, double Goal, long Errors, double CpuRatio = double.NaN)
{
    public double Ratio => Yardstick > 0 ? PerSecond / Yardstick : double.NaN;

    /// <summary>Goals are ratios to the yardstick, or operations per second where there is none; a run with errors meets none.</summary>
    public bool Met => Errors == 0 && (Yardstick > 0 ? Ratio >= Goal : PerSecond >= Goal);
}
