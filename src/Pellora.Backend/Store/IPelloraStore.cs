namespace Pellora.Backend.Store;

/// <summary>
/// The backend's persistent state. Every write is one transaction; <see cref="ContentChanged"/>
/// fires after a content write has committed so that caches of served documents can be dropped.
/// </summary>
public interface IPelloraStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    event EventHandler? ContentChanged;

    /// <summary>Brings the schema up to the newest version; safe to call on every start.</summary>
    Task MigrateAsync(CancellationToken cancellationToken = default);

    Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default);

    /// <summary>True once any topic or question exists.</summary>
    Task<bool> HasContentAsync(CancellationToken cancellationToken = default);

    Task ImportAsync(ContentImport content, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<TopicRecord>> GetTopicsAsync(CancellationToken cancellationToken = default);

    Task SaveTopicAsync(TopicRecord topic, CancellationToken cancellationToken = default);

    /// <summary>Questions ordered by id; <paramref name="active"/> null means all of them.</summary>
    Task<IReadOnlyList<QuestionRecord>> GetQuestionsAsync(bool? active, CancellationToken cancellationToken = default);

    Task<QuestionRecord?> GetQuestionAsync(int id, CancellationToken cancellationToken = default);

    /// <summary>Inserts or replaces a question together with all its answers.</summary>
    Task SaveQuestionAsync(QuestionRecord question, CancellationToken cancellationToken = default);

    Task<GameSettingsRecord> GetGameSettingsAsync(CancellationToken cancellationToken = default);

    Task SaveGameSettingsAsync(GameSettingsRecord settings, CancellationToken cancellationToken = default);

    /// <summary>Archives ordered by name (ordinal).</summary>
    Task<IReadOnlyList<ArchiveRecord>> GetArchivesAsync(CancellationToken cancellationToken = default);

    Task<ArchiveRecord?> GetArchiveAsync(string name, CancellationToken cancellationToken = default);

    /// <summary>
    /// Records an archive's file and content hash. A new archive starts at version 1; a different
    /// hash raises the version by one; the same hash leaves the row as it is.
    /// </summary>
    Task<ArchiveRecord> SaveArchiveAsync(string name, string file, string contentHash, CancellationToken cancellationToken = default);

    /// <summary>Sets an archive's status; null when there is no such archive.</summary>
    Task<ArchiveRecord?> SetArchiveStatusAsync(string name, int status, CancellationToken cancellationToken = default);

    /// <summary>App versions, newest first (version value, then build number, descending).</summary>
    Task<IReadOnlyList<AppVersionRecord>> GetAppVersionsAsync(CancellationToken cancellationToken = default);

    Task<AppVersionRecord?> GetAppVersionAsync(string recordId, CancellationToken cancellationToken = default);

    Task SaveAppVersionAsync(AppVersionRecord version, CancellationToken cancellationToken = default);

    /// <summary>Creates the account with its opening balance as the first ledger row; false when the name or social id is taken.</summary>
    Task<bool> CreatePlayerAsync(NewPlayer player, CancellationToken cancellationToken = default);

    /// <summary>The stored password of the account with this folded user name.</summary>
    Task<PlayerCredentials?> GetCredentialsAsync(string usernameKey, CancellationToken cancellationToken = default);

    Task<string?> FindPlayerBySocialIdAsync(string fbId, CancellationToken cancellationToken = default);

    Task SaveLoginTokenAsync(string tokenHash, string playerId, CancellationToken cancellationToken = default);

    Task<string?> FindPlayerByTokenAsync(string tokenHash, CancellationToken cancellationToken = default);

    Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Players by trophies, then correct answers, then id.</summary>
    Task<IReadOnlyList<PlayerRecord>> GetPlayersByRankAsync(int limit, int skip, CancellationToken cancellationToken = default);

    /// <summary>
    /// Takes a stake and opens it. The same stake asked for again while the open one is younger than
    /// <paramref name="repeatWindow"/> is <see cref="CoinOutcome.Repeated"/>; an older open stake is forfeited first.
    /// </summary>
    Task<CoinResult> OpenStakeAsync(string playerId, int amount, TimeSpan repeatWindow, CancellationToken cancellationToken = default);

    /// <summary>
    /// Pays against the open stake: twice the stake settles it as a win (one trophy), the stake itself as
    /// a draw. The same payout asked for again within <paramref name="repeatWindow"/> of its settlement is
    /// <see cref="CoinOutcome.Repeated"/>.
    /// </summary>
    Task<CoinResult> SettleStakeAsync(string playerId, int payout, bool win, TimeSpan repeatWindow, CancellationToken cancellationToken = default);

    /// <summary>Credits the amount unless the previous refill is less than <paramref name="interval"/> ago.</summary>
    Task<CoinResult> RefillCoinsAsync(string playerId, int amount, TimeSpan interval, CancellationToken cancellationToken = default);

    /// <summary>The player's ledger, oldest first.</summary>
    Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Adds the follows and returns every followed topic; null (and no change) when a topic does not exist.</summary>
    Task<IReadOnlyList<int>?> FollowTopicsAsync(string playerId, IReadOnlyList<int> topicIds, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<int>> UnfollowTopicsAsync(string playerId, IReadOnlyList<int> topicIds, CancellationToken cancellationToken = default);

    Task<int> CountActiveQuestionsAsync(int topicId, CancellationToken cancellationToken = default);

    /// <summary>The player's place in the topic's ranking (1 is the best); null without a score there.</summary>
    Task<int?> GetTopicPlaceAsync(string playerId, int topicId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<LeaderboardEntry>> GetTopicLeaderboardAsync(int topicId, int limit, CancellationToken cancellationToken = default);

    /// <summary>Open requests of other players addressed to this one or to anyone on a topic it follows.</summary>
    Task<IReadOnlyList<GameRequestRecord>> GetGameRequestsAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>The player's finished games, the latest first.</summary>
    Task<IReadOnlyList<GameHistoryRecord>> GetGameHistoriesAsync(string playerId, int limit, int skip, CancellationToken cancellationToken = default);
}
