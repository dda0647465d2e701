namespace Pellora.Backend.Rooms.Wire;

/// <summary>The options a client creates a room with.</summary>
public sealed record CreateRoomRequest(
    int MaxPlayers,
    bool IsVisible,
    bool IsOpen,
    bool PublishUserId,
    IReadOnlyDictionary<string, string>? Properties,
    IReadOnlyList<string>? LobbyProperties);
