namespace Pellora.Bots;

/// <summary>Where a bot's battle counts its own moves and times the opponent's as they reach it.</summary>
public interface IMoveTally
{
    /// <summary>One of the bot's own moves came back from the room as finished.</summary>
    void Move();

    /// <summary>The opponent's move, sent at one timestamp, reached this bot at another (<see cref="System.Diagnostics.Stopwatch"/> ticks).</summary>
    void Latency(long sentAt, long arrivedAt);
}
