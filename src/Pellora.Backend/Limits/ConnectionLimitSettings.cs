namespace Pellora.Backend.Limits;

/// <summary>
/// How many connections the host keeps open at once. A flood past these limits gets its connections
/// closed at once instead of growing the process until the system stops it.
/// </summary>
public sealed record ConnectionLimitSettings
{
    /// <summary>Open HTTP connections (a request or keep-alive) at once.</summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>Connections taken over by a realtime protocol (the players' rooms) at once.</summary>
    public int MaxUpgradedConnections { get; init; } = 20_000;

    /// <summary>Connections of every kind from one address (an IPv6 /64 counts as one) at once; 0 sets no cap.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;

    /// <summary>File descriptors kept out of the connections' share, for the store, the archives and the logs.</summary>
    public int ReservedDescriptors { get; init; } = 512;
}
