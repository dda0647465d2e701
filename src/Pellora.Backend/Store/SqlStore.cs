/*
 * Keeps the game's content (topics, questions with their answers, settings, archives and app
 * versions) in a relational database and brings its schema up to date. MigrateAsync has to run
 * before the other calls, since they expect the tables to exist. Calls that reach the database
 * open a connection of their own and dispose of it before they return. Content writes raise
 * ContentChanged once their data is stored, most of them by way of WriteAsync. The Read helpers
 * take columns by position, so they must be changed together with the column lists and the
 * statements that feed them.
 */
using System.Data.Common;

namespace Pellora.Backend.Store;

/// <summary>
/// The store over plain ADO.NET. SQLite and PostgreSQL share every statement; the subclasses only
/// open connections and serialise migrations. All outside values travel as parameters.
/// </summary>
public abstract partial class SqlStore : IPelloraStore
{
    /// <summary>
    /// The order matters twice: ReadQuestionsAsync reads by position, and the VALUES list in
    /// WriteQuestionAsync follows the same sequence.
    /// </summary>
    private const string QuestionColumns =
        "id, topic_id, body, image_url, song_url, correct_answer, quiz_type, bundle, active";

    /// <summary>
    /// Serves as insert list, select list and RETURNING list, so a new column also needs a value in
    /// SaveArchiveAsync and a read in ReadArchivesAsync.
    /// </summary>
    private const string ArchiveColumns = "name, version, status, file, content_hash, updated_at";

    /// <summary>
    /// Sixteen columns, matched one for one by the VALUES list in WriteAppVersionAsync and by
    /// positions 0 to 15 in ReadAppVersionsAsync.
    /// </summary>
    private const string AppVersionColumns =
        "record_id, id, version_code, platform, description_en, description_fr, description_kh, description_sp, " +
        "link, version_value, build_number, force_update, should_notify, created_at, updated_at, revision";

    private readonly TimeProvider clock;
    /// <summary>
    /// Zero until the first BeginDispose, then 1 for good. It is an int so that
    /// Interlocked.Exchange can swap it, which lets exactly one of several concurrent callers see
    /// the 0.
    /// </summary>
    private int disposed;

    protected SqlStore(TimeProvider? clock)
    {
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Names the database type for SqlFor, which picks the text of each migration step by it.
    /// </summary>
    public abstract string Kind { get; }

    /// <summary>
    /// Raised synchronously after a content write is stored, so handlers finish before the writing
    /// call does. An exception from a handler reaches the writer's caller although the data is
    /// already committed.
    /// </summary>
    public event EventHandler? ContentChanged;

    /// <summary>
    /// Hands over an open connection that the caller owns and must dispose of.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken);

    /// <summary>True when every write of the store runs on one writer, one unit after another (SQLite's).</summary>
    protected virtual bool HasOneWriter => false;

    /// <summary>Runs before the migration transaction, for settings that cannot change inside one.</summary>
    protected virtual Task PrepareDatabaseAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Runs inside the migration transaction before anything is read, so that two hosts starting at once migrate one after the other.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    /// <summary>
    /// True on the first call only. The host registers the one store under each of its interfaces, and
    /// the container disposes every registration, so a store must take a second disposal calmly.
    /// </summary>
    protected bool BeginDispose() => Interlocked.Exchange(ref disposed, 1) == 0;

    /// <summary>
    /// Nothing is held at this level; a subclass with resources overrides this and can use
    /// BeginDispose to release them once.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Runs all pending steps in a single transaction, so the schema version moves on completely
    /// or, if a step fails, not at all. It can be repeated at every start, because recorded steps
    /// are skipped.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        await PrepareDatabaseAsync(cancellationToken);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The lock has to come before the applied versions are read. Otherwise two hosts could
        // both find a step missing and both run it.
        await LockForMigrationAsync(connection, transaction, cancellationToken);
        // Creates the record table on a fresh database; the query for applied versions would fail
        // without it.
        await ExecuteAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)",
            cancellationToken);
        // Every step not yet recorded, not only those above the highest: steps of parts built side by
        // side carry numbers of their own ranges, so one may come after a store has a higher one.
        var applied = await ReadAppliedVersionsAsync(connection, transaction, cancellationToken);
        // With 1, 2 and 10 recorded and 1, 2, 3, 10 and 11 known, this runs 3 and then 11. The
        // ascending order lets a step build on lower-numbered ones.
        foreach (var migration in SchemaMigrations.All.Where(m => !applied.Contains(m.Version)).OrderBy(m => m.Version))
        {
            await ExecuteAsync(connection, transaction, migration.SqlFor(Kind), cancellationToken);
            // Recorded in the same transaction as the step itself, so no step can be applied
            // without its record or recorded without being applied.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @at)",
                cancellationToken, ("@version", migration.Version), ("@name", migration.Name), ("@at", Now()));
        }

        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Gives the highest recorded version, which does not prove that all lower steps ran: with 1, 2
    /// and 10 recorded it is 10 even if a step 3 is pending. The schema_migrations table must
    /// already exist.
    /// </summary>
    public async Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        return await ReadSchemaVersionAsync(connection, null, cancellationToken);
    }

    public async Task<bool> HasContentAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // A topic or a question is enough to count as content; settings, archives and app versions
        // are not considered. CASE yields a plain 1 or 0, and Convert accepts whichever integer
        // type the provider returns.
        await using var command = Command(connection, null,
            "SELECT CASE WHEN EXISTS (SELECT 1 FROM topics) OR EXISTS (SELECT 1 FROM questions) THEN 1 ELSE 0 END");
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken)) == 1;
    }

    /// <summary>
    /// Stores everything in one transaction, so readers see either the old content or the whole
    /// import. Rows are inserted or overwritten by key, and stored rows that the import does not
    /// mention stay.
    /// </summary>
    public async Task ImportAsync(ContentImport content, CancellationToken cancellationToken = default)
    {
        await using (var connection = await OpenConnectionAsync(cancellationToken))
        await using (var transaction = await connection.BeginTransactionAsync(cancellationToken))
        {
            foreach (var topic in content.Topics)
            {
                await WriteTopicAsync(connection, transaction, topic, cancellationToken);
            }

            foreach (var question in content.Questions)
            {
                await WriteQuestionAsync(connection, transaction, question, cancellationToken);
            }

            await WriteGameSettingsAsync(connection, transaction, content.Settings, cancellationToken);
            foreach (var version in content.AppVersions)
            {
                await WriteAppVersionAsync(connection, transaction, version, cancellationToken);
            }

            await transaction.CommitAsync(cancellationToken);
        }

        // Called after the blocks above have closed, so the transaction is committed and the
        // connection released when handlers read the new content. One import raises the event
        // once, not once per row.
        OnContentChanged();
    }

    public async Task<IReadOnlyList<TopicRecord>> GetTopicsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT id, name, image_url, followers_number, minimum_version, language FROM topics ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var topics = new List<TopicRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            topics.Add(new TopicRecord(
                reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4), reader.GetString(5)));
        }

        return topics;
    }

    public Task SaveTopicAsync(TopicRecord topic, CancellationToken cancellationToken = default) =>
        WriteAsync((connection, transaction) => WriteTopicAsync(connection, transaction, topic, cancellationToken), cancellationToken);

    /// <summary>
    /// A null active selects all questions, while true or false selects those in that state.
    /// </summary>
    public async Task<IReadOnlyList<QuestionRecord>> GetQuestionsAsync(bool? active, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // The same filter and parameters go into both queries, so the answers belong to the
        // questions read. Both statements therefore have to give the questions table the alias q.
        var filter = active is null ? "" : " WHERE q.active = @active";
        var parameters = active is null ? [] : new (string, object?)[] { ("@active", active.Value) };
        var answers = await ReadAnswersAsync(connection,
            "SELECT a.question_id, a.id, a.body, a.image_url FROM answers a JOIN questions q ON q.id = a.question_id" +
            filter + " ORDER BY a.question_id, a.position",
            parameters, cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT {QuestionColumns} FROM questions q{filter} ORDER BY q.id", parameters);
        return await ReadQuestionsAsync(command, answers, cancellationToken);
    }

    public async Task<QuestionRecord?> GetQuestionAsync(int id, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // The answers are read first and their reader is closed before the question query starts
        // on the same connection. ReadQuestionsAsync then joins the two in memory by question id.
        var answers = await ReadAnswersAsync(connection,
            "SELECT question_id, id, body, image_url FROM answers WHERE question_id = @id ORDER BY position",
            [("@id", id)], cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT {QuestionColumns} FROM questions WHERE id = @id", ("@id", id));
        // An unknown id gives an empty list and so null; the answers query has then simply found
        // nothing.
        return (await ReadQuestionsAsync(command, answers, cancellationToken)).SingleOrDefault();
    }

    public Task SaveQuestionAsync(QuestionRecord question, CancellationToken cancellationToken = default) =>
        WriteAsync((connection, transaction) => WriteQuestionAsync(connection, transaction, question, cancellationToken), cancellationToken);

    public async Task<GameSettingsRecord> GetGameSettingsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT required_number_of_topics, number_of_questions_in_game FROM game_settings WHERE id = 1");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // A missing settings row reads as zero for both numbers instead of failing.
        return await reader.ReadAsync(cancellationToken)
            ? new GameSettingsRecord(reader.GetInt32(0), reader.GetInt32(1))
            : new GameSettingsRecord(0, 0);
    }

    public Task SaveGameSettingsAsync(GameSettingsRecord settings, CancellationToken cancellationToken = default) =>
        WriteAsync((connection, transaction) => WriteGameSettingsAsync(connection, transaction, settings, cancellationToken), cancellationToken);

    public async Task<IReadOnlyList<ArchiveRecord>> GetArchivesAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, $"SELECT {ArchiveColumns} FROM archives");
        var archives = await ReadArchivesAsync(command, cancellationToken);
        // Ordinal order in code: the two databases collate text differently.
        return [.. archives.OrderBy(a => a.Name, StringComparer.Ordinal)];
    }

    public async Task<ArchiveRecord?> GetArchiveAsync(string name, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, $"SELECT {ArchiveColumns} FROM archives WHERE name = @name", ("@name", name));
        return (await ReadArchivesAsync(command, cancellationToken)).SingleOrDefault();
    }

    /// <summary>
    /// A first save creates the archive with version 1 and status 0. Saving the same hash again
    /// keeps version 1 and its time, while a different hash makes it version 2 with a new time. The
    /// status of an existing archive is left as it is.
    /// </summary>
    public async Task<ArchiveRecord> SaveArchiveAsync(string name, string file, string contentHash, CancellationToken cancellationToken = default)
    {
        ArchiveRecord saved;
        await using (var connection = await OpenConnectionAsync(cancellationToken))
        await using (var transaction = await connection.BeginTransactionAsync(cancellationToken))
        {
            // In the update part, archives means the stored row and excluded the new values. The
            // comparisons see the old content_hash even though the same statement replaces it, so
            // the order of the assignments does not matter.
            await using var command = Command(connection, transaction, $"""
                INSERT INTO archives ({ArchiveColumns}) VALUES (@name, 1, 0, @file, @hash, @now)
                ON CONFLICT (name) DO UPDATE SET
                    version = CASE WHEN archives.content_hash = excluded.content_hash THEN archives.version ELSE archives.version + 1 END,
                    updated_at = CASE WHEN archives.content_hash = excluded.content_hash THEN archives.updated_at ELSE excluded.updated_at END,
                    file = excluded.file,
                    content_hash = excluded.content_hash
                RETURNING {ArchiveColumns}
                """, ("@name", name), ("@file", file), ("@hash", contentHash), ("@now", Now()));
            // The upsert returns exactly one row, inserted or updated. It is read to the end here,
            // so the reader is closed before the commit.
            saved = (await ReadArchivesAsync(command, cancellationToken)).Single();
            await transaction.CommitAsync(cancellationToken);
        }

        OnContentChanged();
        return saved;
    }

    /// <summary>
    /// One statement is atomic by itself, so no transaction is opened. Version and updated_at stay
    /// unchanged, because the file does not change.
    /// </summary>
    public async Task<ArchiveRecord?> SetArchiveStatusAsync(string name, int status, CancellationToken cancellationToken = default)
    {
        ArchiveRecord? saved;
        await using (var connection = await OpenConnectionAsync(cancellationToken))
        {
            await using var command = Command(connection, null,
                $"UPDATE archives SET status = @status WHERE name = @name RETURNING {ArchiveColumns}",
                ("@name", name), ("@status", status));
            saved = (await ReadArchivesAsync(command, cancellationToken)).SingleOrDefault();
        }

        // An unknown name updates no row, so the result is null and no change is announced.
        if (saved is not null)
        {
            OnContentChanged();
        }

        return saved;
    }

    public async Task<IReadOnlyList<AppVersionRecord>> GetAppVersionsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // Highest version first, then highest build; record_id gives equal versions a fixed order.
        await using var command = Command(connection, null,
            $"SELECT {AppVersionColumns} FROM app_versions ORDER BY version_value DESC, build_number DESC, record_id");
        return await ReadAppVersionsAsync(command, cancellationToken);
    }

    public async Task<AppVersionRecord?> GetAppVersionAsync(string recordId, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT {AppVersionColumns} FROM app_versions WHERE record_id = @id", ("@id", recordId));
        return (await ReadAppVersionsAsync(command, cancellationToken)).SingleOrDefault();
    }

    public Task SaveAppVersionAsync(AppVersionRecord version, CancellationToken cancellationToken = default) =>
        WriteAsync((connection, transaction) => WriteAppVersionAsync(connection, transaction, version, cancellationToken), cancellationToken);

    protected void OnContentChanged() => ContentChanged?.Invoke(this, EventArgs.Empty);

    /// <summary>
    /// Shared path of the single-record saves. The delegate must run its statements on the
    /// transaction it is given; if it throws, the commit is skipped, the transaction is rolled back
    /// on disposal and no event is raised.
    /// </summary>
    private async Task WriteAsync(Func<DbConnection, DbTransaction, Task> write, CancellationToken cancellationToken)
    {
        await using (var connection = await OpenConnectionAsync(cancellationToken))
        await using (var transaction = await connection.BeginTransactionAsync(cancellationToken))
        {
            await write(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
        }

        OnContentChanged();
    }

    /// <summary>
    /// Inserts the topic or replaces all fields of the one with the same id, so the caller has to
    /// pass a complete record.
    /// </summary>
    private static Task WriteTopicAsync(DbConnection connection, DbTransaction transaction, TopicRecord topic, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, """
            INSERT INTO topics (id, name, image_url, followers_number, minimum_version, language)
            VALUES (@id, @name, @image, @followers, @minimum, @language)
            ON CONFLICT (id) DO UPDATE SET name = excluded.name, image_url = excluded.image_url,
                followers_number = excluded.followers_number, minimum_version = excluded.minimum_version,
                language = excluded.language
            """, cancellationToken,
            ("@id", topic.Id), ("@name", topic.Name), ("@image", topic.ImageUrl), ("@followers", topic.FollowersNumber),
            ("@minimum", topic.MinimumVersion), ("@language", topic.Language));

    /// <summary>Writes a question and its answers; the matched games' pool keeps its own copies in tables of the same shape.</summary>
    private static async Task WriteQuestionAsync(DbConnection connection, DbTransaction transaction, QuestionRecord question, CancellationToken cancellationToken,
        string questions = "questions", string answers = "answers")
    {
        // The two table names are put into the text, because SQL takes no parameters for them;
        // they must come from code and never from outside values. Both tables of questions need
        // the columns of QuestionColumns and a unique id for the conflict clause.
        await ExecuteAsync(connection, transaction, $"""
            INSERT INTO {questions} ({QuestionColumns})
            VALUES (@id, @topic, @body, @image, @song, @correct, @quizType, @bundle, @active)
            ON CONFLICT (id) DO UPDATE SET topic_id = excluded.topic_id, body = excluded.body,
                image_url = excluded.image_url, song_url = excluded.song_url, correct_answer = excluded.correct_answer,
                quiz_type = excluded.quiz_type, bundle = excluded.bundle, active = excluded.active
            """, cancellationToken,
            ("@id", question.Id), ("@topic", question.TopicId), ("@body", question.Body), ("@image", question.ImageUrl),
            ("@song", question.SongUrl), ("@correct", question.CorrectAnswer), ("@quizType", question.QuizType),
            ("@bundle", question.Bundle), ("@active", question.Active));
        // The answers are replaced as a whole: going from three to two would otherwise leave the
        // third behind. The surrounding transaction keeps others from seeing the question without
        // answers in between.
        await ExecuteAsync(connection, transaction, $"DELETE FROM {answers} WHERE question_id = @id", cancellationToken, ("@id", question.Id));
        for (var position = 0; position < question.Answers.Count; position++)
        {
            // The list index is stored as position, and reads order by it, so the answers come
            // back in the same order. The answer's own id plays no part in that.
            var answer = question.Answers[position];
            await ExecuteAsync(connection, transaction,
                $"INSERT INTO {answers} (question_id, position, id, body, image_url) VALUES (@question, @position, @id, @body, @image)",
                cancellationToken,
                ("@question", question.Id), ("@position", position), ("@id", answer.Id), ("@body", answer.Body), ("@image", answer.ImageUrl));
        }
    }

    /// <summary>
    /// Updates the single row with id 1 and does not create it, so that row has to be there
    /// beforehand.
    /// </summary>
    private static Task WriteGameSettingsAsync(DbConnection connection, DbTransaction transaction, GameSettingsRecord settings, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction,
            "UPDATE game_settings SET required_number_of_topics = @topics, number_of_questions_in_game = @questions WHERE id = 1",
            cancellationToken, ("@topics", settings.RequiredNumberOfTopics), ("@questions", settings.NumberOfQuestionsInGame));

    /// <summary>
    /// Replaces every field of a record with the same record_id, including created_at and revision,
    /// which are taken from the caller and not counted up here. Times are stored as Unix
    /// milliseconds, so an offset other than UTC and any finer fraction are not kept.
    /// </summary>
    private static Task WriteAppVersionAsync(DbConnection connection, DbTransaction transaction, AppVersionRecord version, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, $"""
            INSERT INTO app_versions ({AppVersionColumns})
            VALUES (@recordId, @id, @code, @platform, @en, @fr, @kh, @sp, @link, @value, @build, @force, @notify, @created, @updated, @revision)
            ON CONFLICT (record_id) DO UPDATE SET id = excluded.id, version_code = excluded.version_code,
                platform = excluded.platform, description_en = excluded.description_en, description_fr = excluded.description_fr,
                description_kh = excluded.description_kh, description_sp = excluded.description_sp, link = excluded.link,
                version_value = excluded.version_value, build_number = excluded.build_number,
                force_update = excluded.force_update, should_notify = excluded.should_notify,
                created_at = excluded.created_at, updated_at = excluded.updated_at, revision = excluded.revision
            """, cancellationToken,
            ("@recordId", version.RecordId), ("@id", version.Id), ("@code", version.VersionCode), ("@platform", version.Platform),
            ("@en", version.DescriptionEn), ("@fr", version.DescriptionFr), ("@kh", version.DescriptionKh), ("@sp", version.DescriptionSp),
            ("@link", version.Link), ("@value", version.VersionValue), ("@build", version.BuildNumber),
            ("@force", version.ForceUpdate), ("@notify", version.ShouldNotifyAboutUpdateAvailable),
            ("@created", version.CreatedAt.ToUnixTimeMilliseconds()), ("@updated", version.UpdatedAt.ToUnixTimeMilliseconds()),
            ("@revision", version.Revision));

    /// <summary>
    /// Reads on the migration's own transaction, so the result stays valid under the lock taken
    /// there.
    /// </summary>
    private static async Task<HashSet<int>> ReadAppliedVersionsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, "SELECT version FROM schema_migrations");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var versions = new HashSet<int>();
        while (await reader.ReadAsync(cancellationToken))
        {
            versions.Add(reader.GetInt32(0));
        }

        return versions;
    }

    private static async Task<int> ReadSchemaVersionAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancellationToken)
    {
        // MAX over an empty table is NULL, which COALESCE turns into version 0.
        await using var command = Command(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken));
    }

    /// <summary>
    /// The statement must select question_id, id, body and image_url in this order, and sort by
    /// position within each question, because rows are appended to the lists as they arrive.
    /// Questions without answers get no entry.
    /// </summary>
    private static async Task<Dictionary<int, List<AnswerRecord>>> ReadAnswersAsync(
        DbConnection connection, string sql, (string, object?)[] parameters, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var answers = new Dictionary<int, List<AnswerRecord>>();
        while (await reader.ReadAsync(cancellationToken))
        {
            var questionId = reader.GetInt32(0);
            // The first answer of a question creates its list and the following ones add to it, so
            // the rows of one question need not be adjacent.
            if (!answers.TryGetValue(questionId, out var list))
            {
                answers[questionId] = list = [];
            }

            list.Add(new AnswerRecord(reader.GetInt32(1), reader.GetString(2), reader.GetString(3)));
        }

        return answers;
    }

    /// <summary>
    /// Expects a command that selects the columns in the order of QuestionColumns. The caller keeps
    /// ownership of the command; only the reader is disposed of here.
    /// </summary>
    private static async Task<IReadOnlyList<QuestionRecord>> ReadQuestionsAsync(
        DbCommand command, Dictionary<int, List<AnswerRecord>> answers, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var questions = new List<QuestionRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            var id = reader.GetInt32(0);
            // The answers go in between song_url and correct_answer, so the arguments do not line
            // up with the column positions after 4. A question without an entry in the dictionary
            // gets an empty list.
            questions.Add(new QuestionRecord(
                id, reader.GetInt32(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                answers.TryGetValue(id, out var list) ? list : [],
                reader.GetInt32(5), reader.GetInt32(6), reader.GetString(7), reader.GetBoolean(8)));
        }

        return questions;
    }

    private static async Task<List<ArchiveRecord>> ReadArchivesAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var archives = new List<ArchiveRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // The version is stored as a signed 64-bit number. The checked cast throws an
            // OverflowException for a negative value or one above 4294967295, where a plain cast
            // could silently wrap to a wrong version.
            archives.Add(new ArchiveRecord(
                reader.GetString(0), checked((uint)reader.GetInt64(1)), reader.GetInt32(2), reader.GetString(3), reader.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }

        return archives;
    }

    private static async Task<IReadOnlyList<AppVersionRecord>> ReadAppVersionsAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var versions = new List<AppVersionRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // There are no null checks, so none of these columns may be NULL. Neighbouring texts
            // share a type, which means a swapped position would compile and mix up, say, two
            // languages unnoticed.
            versions.Add(new AppVersionRecord(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8),
                reader.GetInt32(9), reader.GetInt32(10), reader.GetBoolean(11), reader.GetBoolean(12),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(13)),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(14)),
                reader.GetInt32(15)));
        }

        return versions;
    }

    /// <summary>
    /// Unix time in milliseconds, the unit of the store's time columns. Values passed in for
    /// comparison, such as freshSince or before, have to use it too.
    /// </summary>
    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Runs a statement without reporting how many rows it touched, so callers that depend on the
    /// count or on returned rows need another way.
    /// </summary>
    private static async Task ExecuteAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Builds the command but does not run it; the caller owns it and must dispose of it. A given
    /// transaction has to belong to the same connection, and null means the statement runs outside
    /// an explicit one.
    /// </summary>
    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET represents SQL NULL as DBNull, and providers may treat a plain null as a
            // parameter without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
