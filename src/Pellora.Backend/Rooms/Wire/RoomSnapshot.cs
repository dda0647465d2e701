namespace Pellora.Backend.Rooms.Wire;

/// <summary>The whole state of a room for one of its players: sent on entering it and on coming back into a held seat.</summary>
public sealed record RoomSnapshot(
    string Name,
    bool IsOpen,
    bool IsVisible,
    int MaxPlayers,
    int MasterActor,
    int LocalActor,
    IReadOnlyList<PlayerSnapshot> Players,
    IReadOnlyDictionary<string, string> Properties,
    IReadOnlyList<string> LobbyProperties,
    TurnSnapshot Turn,
    bool Created,
    bool Rejoined);
