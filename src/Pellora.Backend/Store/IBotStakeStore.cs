namespace Pellora.Backend.Store;

/// <summary>
/// The stakes of battles against the computer opponent. Such a battle runs on the player's device and
/// leaves no room record, so its stake is told from a room battle's by the records that do exist.
/// </summary>
public interface IBotStakeStore
{
    /// <summary>
    /// The player's open stake, if any, and whether one of the player's room battle records accounts for it
    /// (opened between <paramref name="stakeLead"/> before that battle's start and its end).
    /// </summary>
    Task<OpenStakeView?> FindOpenStakeAsync(string playerId, TimeSpan stakeLead, CancellationToken cancellationToken = default);
}
