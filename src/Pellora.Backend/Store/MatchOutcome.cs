namespace Pellora.Backend.Store;

/// <summary>What one "find-game" came to: still searching, or the game the player is in (<see cref="GameId"/>).</summary>
public sealed record MatchOutcome(string? GameId)
{
    public bool Ready => GameId is not null;
}
