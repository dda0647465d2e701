namespace Pellora.Rooms;

/// <summary>Why a create or join did not happen.</summary>
/// <param name="Code">The kind of failure.</param>
/// <param name="Message">A plain-English explanation for the log.</param>
public sealed record RoomFailure(RoomFailureCode Code, string Message);
