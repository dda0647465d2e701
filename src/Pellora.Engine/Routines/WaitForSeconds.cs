namespace Pellora.Engine;

/// <summary>Yielded by a routine: resume once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds(double seconds)
{
    /// <summary>The wait in game-time seconds.</summary>
    public double Seconds { get; } = seconds;
}
