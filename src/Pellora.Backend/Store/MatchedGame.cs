namespace Pellora.Backend.Store;

/// <summary>
/// A server-matched game as the referee works on it: loaded with its row locked, changed in memory,
/// written back in the same transaction.
/// </summary>
public sealed class MatchedGame
{
    public const string Playing = "playing";
    public const string Finished = "finished";

    /// <summary>Never started by both players: no history, no scores.</summary>
    public const string Abandoned = "abandoned";

    public required string Id { get; init; }

    public required int TopicId { get; init; }

    public required IReadOnlyList<int> QuestionIds { get; init; }

    public required string Status { get; set; }

    public required long CreatedAt { get; init; }

    public long LastActionAt { get; set; }

    /// <summary>The question being played: every earlier one is refereed for both players.</summary>
    public int Position { get; set; }

    /// <summary>When the current question's time started on the server's clock; none before both players are ready.</summary>
    public long? QuestionStartedAt { get; set; }

    public long? FinishedAt { get; set; }

    /// <summary>Seat 1 first.</summary>
    public required IReadOnlyList<MatchedSeat> Seats { get; init; }

    /// <summary>Set when something is to be written back.</summary>
    public bool Changed { get; set; }

    /// <summary>Set by the unit that finished the game, which then writes what a finished game fills.</summary>
    public bool JustFinished { get; set; }

    public MatchedSeat? SeatOf(string playerId) => Seats.FirstOrDefault(s => s.PlayerId == playerId);

    public MatchedSeat OpponentOf(MatchedSeat seat) => Seats.First(s => !ReferenceEquals(s, seat));
}
