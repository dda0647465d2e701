namespace Pellora.Rooms;

/// <summary>An operation the server refused.</summary>
/// <param name="Operation">The operation's name ("BeginTurn", "SendMove", "AddScore", "SetRoomProperties", ...).</param>
/// <param name="Reason">A plain-English reason for the log.</param>
public sealed record RoomRefusal(string Operation, string Reason);
