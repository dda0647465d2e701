namespace Pellora.Backend.Store;

/// <summary>The searches and games of the server-matched mode; every operation is one transaction.</summary>
public interface IMatchedGameStore
{
    /// <summary>
    /// One search step of a player on a topic: the game it was paired into, or a pairing with the oldest
    /// fresh search of another player on the topic (a new game with <paramref name="questionIds"/>), or
    /// the player's own search kept open. Searches last refreshed before <paramref name="freshSince"/> lapse.
    /// </summary>
    Task<MatchOutcome> FindMatchAsync(string playerId, int topicId, IReadOnlyList<int> questionIds, long freshSince, CancellationToken cancellationToken = default);

    /// <summary>Ids of the active questions a game on the topic may be made of: the topic's own, then the match pool's.</summary>
    Task<IReadOnlyList<int>> GetMatchQuestionIdsAsync(int topicId, CancellationToken cancellationToken = default);

    /// <summary>The questions with these ids, from the content or the match pool, in the order asked.</summary>
    Task<IReadOnlyList<QuestionRecord>> GetMatchQuestionsAsync(IReadOnlyList<int> ids, CancellationToken cancellationToken = default);

    /// <summary>
    /// Loads the game with its row locked (null when there is no such game), lets <paramref name="decide"/>
    /// change it, and writes back what changed, together with what a game finished by it fills.
    /// </summary>
    Task<T> UpdateGameAsync<T>(string gameId, Func<MatchedGame?, long, T> decide, CancellationToken cancellationToken = default);

    /// <summary>Games still playing whose last action is older than <paramref name="before"/>.</summary>
    Task<IReadOnlyList<string>> GetStaleGamesAsync(long before, int limit, CancellationToken cancellationToken = default);

    /// <summary>True when the match pool holds any question.</summary>
    Task<bool> HasMatchPoolAsync(CancellationToken cancellationToken = default);

    /// <summary>Adds questions to the match pool (replacing ones with the same id).</summary>
    Task SaveMatchPoolAsync(IReadOnlyList<QuestionRecord> questions, CancellationToken cancellationToken = default);
}
