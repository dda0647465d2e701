namespace Pellora.Backend.Rooms.Wire;

/// <summary>A player's accepted final move, as relayed, with the server's stamp in milliseconds.</summary>
public sealed record MoveMessage(int Actor, int Turn, string Move, double StampServerTime);
