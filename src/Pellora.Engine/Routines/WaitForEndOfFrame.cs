namespace Pellora.Engine;

/// <summary>Yielded by a routine: resume at the end of the current frame, after layout.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance (the wait carries no state).</summary>
    public static WaitForEndOfFrame Instance { get; } = new();
}
