namespace Pellora.Backend.Store;

/// <summary>A move the server accepted.</summary>
/// <param name="AccountId">The mover.</param>
/// <param name="Turn">The turn it belongs to (1 is the first).</param>
/// <param name="AnswerId">The answer id of the move text.</param>
/// <param name="ClaimedSeconds">The seconds left the client claimed.</param>
/// <param name="Seconds">The seconds left as relayed: the claim, or the server's own measure when the claim was above it.</param>
/// <param name="StampedAt">The server's Unix milliseconds when the move arrived.</param>
public sealed record BattleMove(string AccountId, int Turn, int AnswerId, double ClaimedSeconds, double Seconds, long StampedAt);
