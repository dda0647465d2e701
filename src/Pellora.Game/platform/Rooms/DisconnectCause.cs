namespace Pellora.Rooms;

/// <summary>Why the connection to the room service ended.</summary>
public enum DisconnectCause
{
    /// <summary>The client asked for it (<see cref="IRoomService.Disconnect"/>).</summary>
    ClientDisconnect = 0,

    /// <summary>The server could not be reached, or the connection dropped and could not be restored in time.</summary>
    ConnectionLost = 1,

    /// <summary>The login token was not accepted, or it names another account than the one asked for.</summary>
    AuthenticationFailed = 2,

    /// <summary>The same account connected elsewhere; this connection was closed.</summary>
    ReplacedByAnotherConnection = 3,

    /// <summary>The connection came back after its seat's grace window: the room was left meanwhile.</summary>
    SeatExpired = 4,

    /// <summary>The server closed the connection (a flood of messages, a malformed one).</summary>
    ServerClosed = 5,
}
