namespace Pellora.Backend.Rooms.Wire;

/// <summary>An operation the server refused.</summary>
public sealed record RefusalMessage(string Operation, string Reason);
