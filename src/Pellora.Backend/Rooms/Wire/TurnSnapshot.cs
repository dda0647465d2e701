namespace Pellora.Backend.Rooms.Wire;

/// <summary>The turn state of a room: server times in milliseconds, the actors that finished the current turn.</summary>
public sealed record TurnSnapshot(int Turn, double StartServerTime, double Duration, string BattleId, IReadOnlyList<int> FinishedActors, bool TimeEnded);
