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
}
