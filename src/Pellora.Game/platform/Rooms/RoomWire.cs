/*
 * Carries the payloads exchanged with the room hub. Subscribe names one of these types for each
 * message whose content it reads, and its handlers turn them into state or public room types.
 * CreateRoom travels the other way, as an argument of the call that opens a room. Collections
 * declared nullable may be missing from a message, so readers put an empty one in their place.
 */
namespace Pellora.Rooms;

/// <summary>The messages of the room hub as they travel (JSON, camel-case names); server times in milliseconds.</summary>
internal static class RoomWire
{
    internal sealed record Welcome(string UserId, string NickName, double ServerTime, bool HasSeat);

    internal sealed record Closing(int Cause, string Reason);

    internal sealed record Summary(string Name, bool IsOpen, bool IsVisible, int PlayerCount, int MaxPlayers, Dictionary<string, string>? Properties);

    internal sealed record Player(int Actor, string UserId, string NickName, bool IsInactive, Dictionary<string, string>? Properties);

    /// <summary>
    /// StartServerTime is in milliseconds but Duration is in seconds, so the turn manager
    /// multiplies the latter by 1000 before adding them.
    /// </summary>
    internal sealed record TurnState(int Turn, double StartServerTime, double Duration, string BattleId, int[]? FinishedActors, bool TimeEnded);

    internal sealed record Snapshot(
        string Name,
        bool IsOpen,
        bool IsVisible,
        int MaxPlayers,
        int MasterActor,
        int LocalActor,
        Player[] Players,
        Dictionary<string, string>? Properties,
        string[]? LobbyProperties,
        TurnState Turn,
        bool Created,
        bool Rejoined);

    internal sealed record Failure(string Operation, int Code, string Message);

    internal sealed record Refusal(string Operation, string Reason);

    internal sealed record ActorMessage(int Actor, bool Inactive);

    /// <summary>
    /// Actor 0 addresses the room itself, any other number a player; a null value in Changed
    /// removes that key.
    /// </summary>
    internal sealed record Properties(int Actor, Dictionary<string, string?> Changed);

    internal sealed record Call(int Actor, string Method, string[] Arguments);

    internal sealed record TurnEvent(int Turn, double StartServerTime, double Duration, string BattleId);

    internal sealed record MoveEvent(int Actor, int Turn, string Move, double StampServerTime);

    internal sealed record CreateRoom(
        int MaxPlayers, bool IsVisible, bool IsOpen, bool PublishUserId, IReadOnlyDictionary<string, string> Properties, IReadOnlyList<string> LobbyProperties);
}
