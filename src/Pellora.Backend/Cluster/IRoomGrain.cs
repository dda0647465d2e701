namespace Pellora.Backend.Cluster;

/// <summary>
/// One room of the cluster, keyed by its name: it lives on one node at a time, and the players' nodes reach
/// it through this. Join results are <see cref="Rooms.JoinFailure"/> codes, -1 for seated.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<int> Create(RoomOptionsTicket options, RoomTicket creator);

    Task<int> Join(RoomTicket player);

    Task Leave(RoomTicket player);

    Task Drop(RoomTicket player);

    Task<bool> Rejoin(RoomTicket player);

    Task SetRoomProperties(RoomTicket player, Dictionary<string, string?> properties);

    Task SetPlayerProperties(RoomTicket player, Dictionary<string, string?> properties);

    Task AddScore(RoomTicket player, int amount);

    Task ResetScore(RoomTicket player);

    Task Call(RoomTicket player, string method, string[] arguments);

    Task BeginTurn(RoomTicket player, double durationSeconds);

    Task SendMove(RoomTicket player, int turn, string move, bool finalMove);

    /// <summary>
    /// True while the room exists and seats this connection (a room picked up after its node died seats it again
    /// here); a room lost with its node and not kept answers false.
    /// </summary>
    Task<bool> Holds(RoomTicket player);

    /// <summary>Activates the room's grain, which picks up a room kept from a dead node.</summary>
    Task Wake();
}
