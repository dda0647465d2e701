namespace Pellora.Backend.Rooms.Wire;

/// <summary>Sent just before the server closes a connection: why (the client's disconnect cause).</summary>
public sealed record ClosingMessage(int Cause, string Reason);
