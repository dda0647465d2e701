namespace Pellora.Engine;

/// <summary>
/// The one source of real time for an engine. Game logic never reads the wall clock: it reads
/// <see cref="GameTime"/>, which advances from this clock once per frame.
/// </summary>
public interface IClock
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double Now { get; }
}
