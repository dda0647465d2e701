namespace Pellora.Backend.Store;

/// <summary>What a coin operation did, and the balance afterwards (0 when there is no such player).</summary>
public sealed record CoinResult(CoinOutcome Outcome, int Balance);
