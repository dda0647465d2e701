namespace Pellora.Backend.Rooms;

/// <summary>The room service's rules that an operator (or a test) may change.</summary>
public sealed record RoomSettings
{
    /// <summary>Where the hub is served.</summary>
    public string Path { get; init; } = "/hubs/rooms";

    /// <summary>How long a dropped player keeps its seat, properties and turn state while it reconnects.</summary>
    public double RejoinGraceSeconds { get; init; } = 20;

    /// <summary>Longest player name kept; a longer one is cut.</summary>
    public int MaxNickNameLength { get; init; } = 32;

    public int MaxRoomNameLength { get; init; } = 64;

    public int MaxRooms { get; init; } = 50_000;

    /// <summary>Largest message a client may send; a larger one closes its connection.</summary>
    public int MaxMessageBytes { get; init; } = 16 * 1024;

    /// <summary>The text of a remote call (method name and arguments together) may not be longer.</summary>
    public int MaxCallCharacters { get; init; } = 8 * 1024;

    public int MaxPropertyKeyLength { get; init; } = 64;

    public int MaxPropertyValueLength { get; init; } = 1024;

    /// <summary>Properties one room or one player may hold.</summary>
    public int MaxProperties { get; init; } = 32;

    /// <summary>Messages a connection may send in a burst; the bucket refills at <see cref="MessagesPerSecond"/>.</summary>
    public int MessageBurst { get; init; } = 60;

    public int MessagesPerSecond { get; init; } = 30;

    /// <summary>
    /// Messages refused for the rate before the connection is closed, counted until the connection has
    /// slowed down enough to win back half its burst.
    /// </summary>
    public int FloodCloseAfter { get; init; } = 200;

    /// <summary>Rooms in the lobby's list at most (those with a free seat first).</summary>
    public int MaxListedRooms { get; init; } = 50;

    /// <summary>How often the lobby's room list is pushed when it changed.</summary>
    public int LobbyPushMilliseconds { get; init; } = 150;

    /// <summary>The longest turn a master may ask for.</summary>
    public double MaxTurnSeconds { get; init; } = 120;

    /// <summary>Turns of a battle whose master sent no question list.</summary>
    public int DefaultQuestionCount { get; init; } = 5;

    /// <summary>How long after a battle's last turn its record waits for score adds still on their way.</summary>
    public double LateScoreSeconds { get; init; } = 2;

    /// <summary>The most round trip granted to a move's claimed time, however slow the client says it is.</summary>
    public double MaxMoveToleranceSeconds { get; init; } = 0.5;

    /// <summary>
    /// Runs what follows a socket read or write (the HTTP parsing, the WebSocket frames, the hub's reads and
    /// writes) on the thread that completed it instead of one hop each through the thread pool. Meant for a
    /// node that serves rooms only: it changes how every area of the host runs its requests, and with socket
    /// completions inline as well (DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS=1) a request that blocks, as a
    /// sign-in's password hashing does, would hold up every connection of that socket thread.
    /// </summary>
    public bool InlineSocketScheduling { get; init; }

    /// <summary>
    /// Kestrel's socket buffers come from the runtime's shared array pool instead of its own pool of pinned
    /// blocks (on by default). The pinned pool keeps every block of its busiest moment (thousands of
    /// connections opening and the lobby's list pushed to all of them) while traffic goes on, and a pinned
    /// block it lets go still holds its place in the pinned heap; the shared pool keeps a few arrays per
    /// processor and leaves the rest to the collector, which can move them. With 2,000 rooms that is about
    /// 20 KB of live heap less per room, at the same processor time per move.
    /// </summary>
    public bool SharedTransportBuffers { get; init; } = true;
}
