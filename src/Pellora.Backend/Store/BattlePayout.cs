namespace Pellora.Backend.Store;

/// <summary>The answer to a battle payout claim.</summary>
/// <param name="Outcome">What the claim came to.</param>
/// <param name="BattleId">The battle the claim was judged against (empty when none).</param>
/// <param name="Paid">What this player was paid for that battle.</param>
/// <param name="Coins">The player's balance afterwards.</param>
public sealed record BattlePayout(BattlePayoutOutcome Outcome, string BattleId, int Paid, int Coins);
