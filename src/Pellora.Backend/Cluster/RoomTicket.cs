namespace Pellora.Backend.Cluster;

/// <summary>Who a room request comes from, as the room's node needs it: the connection, the account, and its node.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomTicket(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] string AccountId,
    [property: Id(2)] string NickName,
    [property: Id(3)] string Node,
    [property: Id(4)] double MoveToleranceSeconds);
