/*
 * Carries the options of a create request through Orleans: From makes the ticket from the request
 * on the sending side, and ToRequest turns it back for the room's node.
 */
using Pellora.Backend.Rooms.Wire;

namespace Pellora.Backend.Cluster;

/// <summary>A create request's options on their way to the room's node.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomOptionsTicket(
    [property: Id(0)] int MaxPlayers,
    [property: Id(1)] bool IsVisible,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] bool PublishUserId,
    [property: Id(4)] Dictionary<string, string>? Properties,
    [property: Id(5)] string[]? LobbyProperties)
{
    /// <summary>
    /// Copies both collections, since an Immutable value is passed uncopied within a node; null
    /// stays null.
    /// </summary>
    public static RoomOptionsTicket From(CreateRoomRequest request) => new(
        request.MaxPlayers, request.IsVisible, request.IsOpen, request.PublishUserId,
        request.Properties is null ? null : new Dictionary<string, string>(request.Properties, StringComparer.Ordinal),
        request.LobbyProperties is null ? null : [.. request.LobbyProperties]);

    public CreateRoomRequest ToRequest() => new(MaxPlayers, IsVisible, IsOpen, PublishUserId, Properties, LobbyProperties);
}
