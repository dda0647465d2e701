namespace Pellora.Backend.Rooms.Wire;

/// <summary>A player of a room; the user id is empty for others when the room does not publish it.</summary>
public sealed record PlayerSnapshot(int Actor, string UserId, string NickName, bool IsInactive, IReadOnlyDictionary<string, string> Properties);
