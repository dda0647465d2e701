using Pellora.Backend.Rooms;
using Pellora.Backend.Rooms.Wire;

namespace Pellora.Backend.Cluster;

/// <summary>
/// The rooms of the whole cluster: each a grain named after the room. A connection gets a handle of its own
/// on a room, so its requests keep their order; the lobby and random joins read every node's list.
/// </summary>
public sealed class ClusterRoomDirectory(IGrainFactory grains, ClusterSettings cluster, ClusterSignals signals, ILogger<ClusterRoom> log)
    : IRoomDirectory
{
    public (IRoom? Room, JoinFailure? Failure) Create(string name, CreateRoomRequest options, RoomSession creator)
    {
        // The hub's create is a plain call: the grain makes the room behind the answer, and says so if it cannot.
        var room = Handle(name);
        room.Create(RoomOptionsTicket.From(options), creator);
        return (room, null);
    }

    public IRoom? Find(string name) => Handle(name);

    public IRoom? PickRandom(IReadOnlyDictionary<string, string>? expected)
    {
        var candidates = signals.Lobby
            .Where(s => s.IsOpen && s.IsVisible && s.PlayerCount < s.MaxPlayers
                && (expected is null || expected.All(e => s.Properties.TryGetValue(e.Key, out var value) && value == e.Value)))
            .ToList();
        return candidates.Count == 0 ? null : Handle(candidates[Random.Shared.Next(candidates.Count)].Name);
    }

    public IRoom? SeatOf(string accountId) => signals.SeatOf(accountId) is { } name ? Handle(name) : null;

    public IReadOnlyList<RoomSummary> List() => signals.LobbyList();

    private ClusterRoom Handle(string name) => new(name, grains.GetGrain<IRoomGrain>(name), cluster.NodeName, log);
}
