namespace Pellora.Backend.Store;

/// <summary>A "score" add the server accepted.</summary>
/// <param name="AccountId">The player whose score grew.</param>
/// <param name="Turn">The turn it was made in.</param>
/// <param name="Amount">The amount added.</param>
/// <param name="StampedAt">The server's Unix milliseconds when it was applied.</param>
public sealed record BattleScoreAdd(string AccountId, int Turn, int Amount, long StampedAt);
