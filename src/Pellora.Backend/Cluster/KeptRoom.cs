using Pellora.Backend.Rooms;

namespace Pellora.Backend.Cluster;

/// <summary>A room's kept state in the shared Redis, with the node that wrote it.</summary>
public sealed record KeptRoom(string Node, RoomState State);
