namespace Pellora.Backend.Store;

/// <summary>
/// Pays room battles from their records, never from what a client says: the winner is the record's, the
/// amounts are the stakes the two players actually put in, and a battle is settled once.
/// </summary>
public interface IBattleSettlementStore
{
    /// <summary>
    /// Judges a payout claim against the player's latest finished battle. On the first claim of a completed
    /// battle, the stakes both players opened for it (opened between <paramref name="stakeLead"/> before its
    /// start and its end) are closed at once: a draw gives each its own stake back, a win gives the winner both
    /// stakes and a trophy, the loser's stake stays paid. Later claims of the same battle answer
    /// <see cref="BattlePayoutOutcome.AlreadyPaid"/>.
    /// </summary>
    Task<BattlePayout> SettleBattleAsync(string playerId, int claimed, int stake, TimeSpan stakeLead, CancellationToken cancellationToken = default);

    /// <summary>
    /// Settles a completed battle as soon as its record is stored, as the winner's claim (or, after a draw,
    /// the first seat's) would: the loser's stake is closed with its battle instead of staying open until the
    /// winner asks, so it cannot pass for a retry of the loser's next stake. The claims that follow answer
    /// <see cref="BattlePayoutOutcome.AlreadyPaid"/>.
    /// </summary>
    Task<BattlePayout> SettleRecordedBattleAsync(BattleRecord battle, int stake, TimeSpan stakeLead, CancellationToken cancellationToken = default);

    /// <summary>
    /// Ends the stakes both players opened for an abandoned battle as forfeited as soon as its record is stored
    /// (an abandoned battle pays nobody), instead of leaving them open until each player's next stake, which
    /// inside the retry window would pass for a retry and cost nothing. Answers how many stakes it ended.
    /// </summary>
    Task<int> ForfeitRecordedBattleAsync(BattleRecord battle, TimeSpan stakeLead, CancellationToken cancellationToken = default);

    /// <summary>
    /// Writes the history rows (a finished game with both seats and their answers) and the players' correct
    /// answers of completed battles that ended at or after <paramref name="since"/> (Unix ms) and have none
    /// yet; answers the number written and the latest end time seen.
    /// </summary>
    Task<(int Written, long LatestEnd)> WriteBattleHistoriesAsync(long since, int limit, CancellationToken cancellationToken = default);
}
