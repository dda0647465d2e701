namespace Pellora.Engine.Desktop.Platform;

/// <summary>No display could be opened for a window (none set, or it refused the connection).</summary>
public sealed class NoDisplayException : InvalidOperationException
{
    /// <summary>Creates the exception with the video system's own reason.</summary>
    public NoDisplayException(string reason)
        : base($"No window can be opened: {reason}")
    {
        Reason = reason;
    }

    /// <summary>What the video system said.</summary>
    public string Reason { get; }
}
