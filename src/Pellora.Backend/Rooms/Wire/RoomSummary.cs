namespace Pellora.Backend.Rooms.Wire;

/// <summary>A room as the lobby lists it: only its lobby-visible properties go along.</summary>
public sealed record RoomSummary(string Name, bool IsOpen, bool IsVisible, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, string> Properties);
