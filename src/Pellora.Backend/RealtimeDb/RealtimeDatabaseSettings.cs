namespace Pellora.Backend.RealtimeDb;

/// <summary>The realtime database's limits that an operator (or a test) may change.</summary>
public sealed record RealtimeDatabaseSettings
{
    /// <summary>The longest JSON text one write may carry, in UTF-8 bytes.</summary>
    public int MaxValueBytes { get; init; } = 4096;

    /// <summary>What one player's node of a chat may hold in all, in UTF-8 bytes of its leaves.</summary>
    public int MaxNodeBytes { get; init; } = 16 * 1024;

    /// <summary>How many leaf values one player's node of a chat may hold.</summary>
    public int MaxNodeLeaves { get; init; } = 100;

    /// <summary>Operations a connection may make per second, on average.</summary>
    public double OperationsPerSecond { get; init; } = 20;

    /// <summary>Operations a connection may make at once after a quiet spell.</summary>
    public int OperationBurst { get; init; } = 40;

    /// <summary>Listeners one connection may hold at a time.</summary>
    public int MaxListenersPerConnection { get; init; } = 32;

    /// <summary>Refusals after which a connection is closed as abusive.</summary>
    public int RefusalsBeforeClose { get; init; } = 200;
}
