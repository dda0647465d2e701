namespace Pellora.Rooms;

/// <summary>One room of the lobby list: only the properties the room marked lobby-visible travel with it.</summary>
/// <param name="Name">The room's name (unique on the service).</param>
/// <param name="IsOpen">New players may join.</param>
/// <param name="IsVisible">Listed in the lobby (always true in a list; kept for the screens' checks).</param>
/// <param name="PlayerCount">Players in the room, inactive ones (holding a seat while they reconnect) included.</param>
/// <param name="MaxPlayers">Seats of the room.</param>
/// <param name="Properties">The lobby-visible room properties (here "GameType").</param>
public sealed record RoomInfo(
    string Name,
    bool IsOpen,
    bool IsVisible,
    int PlayerCount,
    int MaxPlayers,
    IReadOnlyDictionary<string, string> Properties)
{
    /// <summary>Every seat is taken.</summary>
    public bool IsFull => PlayerCount >= MaxPlayers;
}
