namespace Pellora.Backend.Rooms.Wire;

/// <summary>A turn began (with its clock), was completed, or ran out of time.</summary>
public sealed record TurnMessage(int Turn, double StartServerTime, double Duration, string BattleId);
