namespace Pellora.Rooms;

/// <summary>A player in a room.</summary>
/// <param name="ActorNumber">The seat number, unique in the room, in the order players entered (1 is the creator).</param>
/// <param name="UserId">The player's account id (empty for others when the room does not publish user ids).</param>
/// <param name="NickName">The player's name.</param>
/// <param name="IsLocal">This is the local player.</param>
/// <param name="IsMasterClient">This player is the room's master client.</param>
/// <param name="IsInactive">The player's connection dropped and its seat is held while it reconnects.</param>
/// <param name="Properties">The player's properties, "score" included as decimal text.</param>
public sealed record RoomPlayer(
    int ActorNumber,
    string UserId,
    string NickName,
    bool IsLocal,
    bool IsMasterClient,
    bool IsInactive,
    IReadOnlyDictionary<string, string> Properties)
{
    /// <summary>The key of the per-player score.</summary>
    public const string SCORE = "score";

    /// <summary>The "score" property (0 when unset).</summary>
    public int Score => Properties.TryGetValue(SCORE, out var text) && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var score) ? score : 0;
}
