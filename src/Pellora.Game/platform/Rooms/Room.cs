namespace Pellora.Rooms;

/// <summary>The room the local player is in, as last told by the server. A new value replaces it on every change.</summary>
/// <param name="Name">The room's name.</param>
/// <param name="IsOpen">New players may join.</param>
/// <param name="IsVisible">Listed in the lobby.</param>
/// <param name="MaxPlayers">Seats of the room.</param>
/// <param name="MasterClientId">User id of the master client.</param>
/// <param name="Players">The players in seat order (the order they entered), inactive ones included.</param>
/// <param name="Properties">Every room property.</param>
/// <param name="LobbyProperties">The keys shown in the lobby list.</param>
public sealed record Room(
    string Name,
    bool IsOpen,
    bool IsVisible,
    int MaxPlayers,
    string MasterClientId,
    IReadOnlyList<RoomPlayer> Players,
    IReadOnlyDictionary<string, string> Properties,
    IReadOnlyList<string> LobbyProperties)
{
    /// <summary>Players in the room, inactive ones included.</summary>
    public int PlayerCount => Players.Count;
}
