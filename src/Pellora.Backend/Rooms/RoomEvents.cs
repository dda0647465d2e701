/*
 * Holds the wire names under which the server calls handlers on its SignalR clients, shared by the
 * hub's direct sends and those made through a room session. A client has to register its handler
 * under the same text, so changing a value silently cuts off clients that still listen for the old
 * one.
 */
namespace Pellora.Backend.Rooms;

/// <summary>The names of the messages the hub sends to its clients.</summary>
public static class RoomEvents
{
    public const string Welcome = "Welcome";
    public const string Closing = "Closing";
    public const string LobbyJoined = "LobbyJoined";
    public const string RoomList = "RoomList";
    public const string JoinedRoom = "JoinedRoom";
    public const string JoinFailed = "JoinFailed";
    public const string LeftRoom = "LeftRoom";
    public const string PlayerEntered = "PlayerEntered";
    public const string PlayerLeft = "PlayerLeft";
    public const string MasterSwitched = "MasterSwitched";
    public const string PlayerActivity = "PlayerActivity";
    public const string Properties = "Properties";
    public const string Call = "Call";
    public const string TurnBegins = "TurnBegins";
    public const string PlayerFinished = "PlayerFinished";
    public const string TurnCompleted = "TurnCompleted";
    public const string TurnTimeEnded = "TurnTimeEnded";
    public const string Refused = "Refused";
}
