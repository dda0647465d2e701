namespace Pellora.Engine;

/// <summary>Yielded by a routine: resume once this many unscaled seconds have passed (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    /// <summary>The wait in unscaled seconds.</summary>
    public double Seconds { get; } = seconds;
}
