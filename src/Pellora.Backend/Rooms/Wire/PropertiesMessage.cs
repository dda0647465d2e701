namespace Pellora.Backend.Rooms.Wire;

/// <summary>Changed properties of the room (actor 0) or of a player; a null value is a removal.</summary>
public sealed record PropertiesMessage(int Actor, IReadOnlyDictionary<string, string?> Changed);
