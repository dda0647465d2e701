namespace Pellora.Backend.Store;

/// <summary>
/// One finished battle of a two-seat room as the server refereed it. Times are Unix milliseconds of the
/// server's clock. The final scores are the server's own sums of the accepted "score" adds.
/// </summary>
/// <param name="BattleId">The id the server issued at the battle's first turn.</param>
/// <param name="RoomName">The room the battle was held in.</param>
/// <param name="FirstAccountId">The account of the first seat (the room's creator).</param>
/// <param name="SecondAccountId">The account of the second seat.</param>
/// <param name="StartedAt">When the first turn began.</param>
/// <param name="EndedAt">When the battle ended.</param>
/// <param name="Outcome">How it ended.</param>
/// <param name="LeaverAccountId">The account that left before the end (empty when none did).</param>
/// <param name="QuestionIds">The question ids of the master's question list, in turn order.</param>
/// <param name="FirstScore">The first seat's final score.</param>
/// <param name="SecondScore">The second seat's final score.</param>
/// <param name="Moves">Every accepted move, in the order the server stamped them.</param>
/// <param name="ScoreAdds">Every accepted "score" add, in order.</param>
public sealed record BattleRecord(
    string BattleId,
    string RoomName,
    string FirstAccountId,
    string SecondAccountId,
    long StartedAt,
    long EndedAt,
    BattleOutcome Outcome,
    string LeaverAccountId,
    IReadOnlyList<int> QuestionIds,
    int FirstScore,
    int SecondScore,
    IReadOnlyList<BattleMove> Moves,
    IReadOnlyList<BattleScoreAdd> ScoreAdds)
{
    /// <summary>The winner's account id; empty for a draw or an abandoned battle.</summary>
    public string WinnerAccountId =>
        Outcome != BattleOutcome.Completed || FirstScore == SecondScore ? ""
        : FirstScore > SecondScore ? FirstAccountId : SecondAccountId;

    /// <summary>Completed and equal.</summary>
    public bool IsDraw => Outcome == BattleOutcome.Completed && FirstScore == SecondScore;

    /// <summary>The final score of an account of the battle (null for an account that was not in it).</summary>
    public int? ScoreOf(string accountId) =>
        accountId == FirstAccountId ? FirstScore : accountId == SecondAccountId ? SecondScore : null;
}
