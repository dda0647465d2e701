namespace Pellora.Backend.Store;

/// <summary>
/// One refereed answer of a server-matched game. <see cref="AnswerId"/> 0 is no answer: a skip, or none in
/// time by the end of the question's time ("timeout", which an answer coming later does not change).
/// </summary>
public sealed class MatchedAnswer
{
    public const string Answered = "answer";
    public const string Skipped = "skip";
    public const string TimedOut = "timeout";

    public required int Position { get; init; }

    public required int QuestionId { get; init; }

    public required int AnswerId { get; init; }

    public required int CorrectAnswerId { get; init; }

    public required long AnsweredAt { get; init; }

    /// <summary>One of <see cref="Answered"/>, <see cref="Skipped"/>, <see cref="TimedOut"/>.</summary>
    public required string Outcome { get; init; }

    public required int Points { get; init; }

    /// <summary>Not stored yet: written when the unit that made it ends.</summary>
    public bool IsNew { get; init; }

    public bool IsCorrect => AnswerId != 0 && AnswerId == CorrectAnswerId;
}
