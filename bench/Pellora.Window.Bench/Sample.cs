namespace Pellora.Window.Bench;

/// <summary>What one state of the window cost: cores of processor time per second (all threads and the main one), resident memory, and frame pacing.</summary>
internal sealed record Sample(string State, double Cores, double MainThreadCores, long ResidentBytes, double? PacingP99)
{
    public override string ToString() =>
        FormattableString.Invariant($"{State,-52} {Cores,6:0.000} {MainThreadCores,8:0.000} {ResidentBytes / (1024.0 * 1024.0),8:0} {(PacingP99 is { } p ? p.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "-"),8}");

    public const string Header = "state                                                 cores     main   RSS MB  p99 ms";
}
