namespace Pellora.Backend.Store;

/// <summary>One player of a server-matched game and what the server has seen of it.</summary>
public sealed class MatchedSeat
{
    public required string PlayerId { get; init; }

    /// <summary>1 for the player who searched first, 2 for the one who joined.</summary>
    public required int Seat { get; init; }

    /// <summary>Whole milliseconds from each question's start to this player's answer, summed.</summary>
    public long TimeMs { get; set; }

    /// <summary>When the player first said its questions were loaded ("wait-for-another-player").</summary>
    public long? ReadyAt { get; set; }

    /// <summary>The last "connection-update" (or the moment the player was ready).</summary>
    public long LastSeenAt { get; set; }

    /// <summary>Answers in question order; entry i belongs to the game's question i.</summary>
    public List<MatchedAnswer> Answers { get; init; } = [];

    public int Score => Answers.Sum(a => a.Points);

    public MatchedAnswer? AnswerAt(int position) => position < Answers.Count ? Answers[position] : null;
}
