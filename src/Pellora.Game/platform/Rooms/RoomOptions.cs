namespace Pellora.Rooms;

/// <summary>The options a room is created with; the server enforces every one of them.</summary>
public sealed record RoomOptions
{
    /// <summary>Seats of the room (1-16; the battle uses 2).</summary>
    public int MaxPlayers { get; init; } = 2;

    /// <summary>Listed in the lobby.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>The players see each other's user id (when false, other players' <see cref="RoomPlayer.UserId"/> is empty).</summary>
    public bool PublishUserId { get; init; } = true;

    /// <summary>The room's first properties.</summary>
    public IReadOnlyDictionary<string, string> CustomRoomProperties { get; init; } = new Dictionary<string, string>();

    /// <summary>The keys of <see cref="CustomRoomProperties"/> shown in the lobby list.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = [];
}
