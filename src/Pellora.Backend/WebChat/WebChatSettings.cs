namespace Pellora.Backend.WebChat;

/// <summary>The web chat's limits, which an operator (or a test) may change.</summary>
public sealed record WebChatSettings
{
    /// <summary>Lines a client may post at once before it has to wait.</summary>
    public int BurstLines { get; init; } = 10;

    /// <summary>Lines a client regains per second after a burst.</summary>
    public double LinesPerSecond { get; init; } = 1;

    /// <summary>How long a line is kept.</summary>
    public int KeepHours { get; init; } = 24 * 7;
}
