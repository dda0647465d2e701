/*
 * Holds the behaviour that the SQLite and PostgreSQL stores must share, written once against
 * IPelloraStore. Each derived class supplies only a Kind, and xUnit runs the inherited tests for
 * each of them. A test calls OpenAsync for a fresh, migrated database, changes it through the
 * store and reads it back through the store. One test also alters a row with direct SQL, to reach
 * values near the top of the integer range.
 */
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Store;

/// <summary>What every store must do, run once per database.</summary>
public abstract class StoreContractTests
{
    /// <summary>
    /// A fixed UTC time on a whole second keeps the record comparisons independent of the clock and
    /// of how finely a database stores time.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2024, 3, 1, 12, 0, 0, TimeSpan.Zero);

    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// The caller owns both results. The tests declare the database before the store, and await
    /// using disposes in reverse order, so the store lets go of its connections before the database
    /// is removed.
    /// </summary>
    private async Task<(TestDatabase Database, IPelloraStore Store)> OpenAsync()
    {
        var database = await TestDatabases.CreateAsync(Kind);
        var store = StoreFactory.Create(database.Setting);
        await store.MigrateAsync();
        return (database, store);
    }

    /// <summary>
    /// Answer ids count from 1 in argument order, so Question(3, false, "x", "y") has answer 1 "x"
    /// and answer 2 "y", the latter being the correct one.
    /// </summary>
    private static QuestionRecord Question(int id, bool active = true, params string[] answers) => new(
        id, 15, "", "", "song" + id, [.. answers.Select((body, index) => new AnswerRecord(index + 1, body, ""))],
        CorrectAnswer: 2, QuizType: 0, Bundle: "modern6", active);

    /// <summary>
    /// SkippableFact is needed because creating a PostgreSQL database can throw a skip exception,
    /// which a plain Fact would report as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Migrating_again_changes_nothing_and_reports_the_latest_schema()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;

        await store.SaveTopicAsync(new TopicRecord(15, "New songs", "new.png", 3, 1, "km"));
        await store.MigrateAsync();

        // The expected version is computed from the migration list, so adding a migration does not
        // require a change here. The saved topic shows that the second run neither drops nor
        // duplicates data.
        Assert.Equal(SchemaMigrations.All.Max(m => m.Version), await store.GetSchemaVersionAsync());
        Assert.Single(await store.GetTopicsAsync());
    }

    [SkippableFact]
    public async Task A_store_disposed_once_per_registration_ends_once()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;

        // There is no assertion because the test passes when the second call does not throw.
        await store.DisposeAsync();
        await store.DisposeAsync();
    }

    [SkippableFact]
    public async Task Counters_at_the_top_of_their_range_take_what_fits_and_every_change_still_answers_by_the_rules()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;
        const int top = int.MaxValue;
        Assert.True(await store.CreatePlayerAsync(new NewPlayer("p-rich", "rich", "rich", "", "", null, PasswordDigest.None, 100)));
        // Direct SQL puts the player ten coins below the limit with the trophy count already at
        // it, which would otherwise take a long series of store calls.
        await DatabaseRows.QueryAsync(database, $"UPDATE players SET coins = {top - 10}, trophy = {top} WHERE id = 'p-rich'");

        // Coins go from top - 10 to top - 30 with the stake. The win of 40 has room for only 30
        // and reaches top, and the refill of 20 then adds 0. All three still answer Done, and the
        // trophy stays at top.
        var stake = await store.OpenStakeAsync("p-rich", 20, TimeSpan.FromMinutes(1));
        var win = await store.SettleStakeAsync("p-rich", 40, win: true, TimeSpan.FromMinutes(10));
        var refill = await store.RefillCoinsAsync("p-rich", 20, TimeSpan.Zero);
        var player = await store.GetPlayerAsync("p-rich");

        Assert.Equal([CoinOutcome.Done, CoinOutcome.Done, CoinOutcome.Done], new[] { stake.Outcome, win.Outcome, refill.Outcome });
        Assert.Equal((top, top), (player!.Coins, player.Trophy));
        // Skips the entry that precedes the stake. It was written before the direct UPDATE, so its
        // balance does not lead to the stake's.
        var ledger = (await store.GetLedgerAsync("p-rich")).Skip(1).ToList();
        Assert.Equal(["stake", "win", "refill"], ledger.Select(e => e.Reason));
        Assert.Equal([-20, 30, 0], ledger.Select(e => e.Amount));
        // Each balance must equal the previous one plus the amount, so the ledger has to record
        // the coins really credited (30 and 0) and not those asked for (40 and 20).
        for (var i = 1; i < ledger.Count; i++)
        {
            Assert.Equal(ledger[i - 1].Balance + ledger[i].Amount, ledger[i].Balance);
        }
    }

    [SkippableFact]
    public async Task Imported_content_reads_back_field_for_field()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;
        Assert.False(await store.HasContentAsync());

        var older = new AppVersionRecord("a1", "a1", "1.0.0", "android", "en", "fr", "kh", "sp", "link", 100, 5, false, true, Start, Start, 0);
        var newer = older with { RecordId = "b2", Id = "b2", VersionValue = 101, BuildNumber = 1 };
        // Apart from its ids, c3 differs from a1 only in its build number of 9. It is expected
        // between b2, which has the higher version value, and a1.
        var sameValueHigherBuild = older with { RecordId = "c3", Id = "c3", BuildNumber = 9 };
        // The answer ids 4, 1, 9 are deliberately out of order, so a store that returned answers
        // sorted by id instead of by position would fail.
        var question = new QuestionRecord(7, 16, "Which song?", "q.png", "old6_song3",
            [new AnswerRecord(4, "Third@title", "a.png"), new AnswerRecord(1, "Ĉu ĉi tio?", ""), new AnswerRecord(9, "ចម្រៀង", "")],
            CorrectAnswer: 9, QuizType: 2, Bundle: "old6", Active: true);
        await store.ImportAsync(new ContentImport(
            [new TopicRecord(16, "Old songs", "old.png", 12, 3, "km"), new TopicRecord(15, "New songs", "new.png", 0, 1, "en")],
            [question, Question(3, active: false, "x", "y")],
            new GameSettingsRecord(2, 5),
            [older, newer, sameValueHigherBuild]));

        Assert.True(await store.HasContentAsync());
        // Topic 16 is imported first but 15 must come back first, so the order does not follow
        // insertion.
        Assert.Equal([15, 16], (await store.GetTopicsAsync()).Select(t => t.Id));
        Assert.Equal(new TopicRecord(16, "Old songs", "old.png", 12, 3, "km"), (await store.GetTopicsAsync())[1]);
        var read = await store.GetQuestionAsync(7);
        Assert.NotNull(read);
        // Record equality does not compare a list element by element. The answers are emptied on
        // both sides here and compared as a sequence on their own.
        Assert.Equal(question with { Answers = [] }, read with { Answers = [] });
        Assert.Equal(question.Answers, read.Answers);
        // A null filter returns active and inactive questions alike, while true and false each
        // select one kind.
        Assert.Equal([3, 7], (await store.GetQuestionsAsync(null)).Select(q => q.Id));
        Assert.Equal([7], (await store.GetQuestionsAsync(true)).Select(q => q.Id));
        Assert.Equal([3], (await store.GetQuestionsAsync(false)).Select(q => q.Id));
        Assert.Equal(new GameSettingsRecord(2, 5), await store.GetGameSettingsAsync());
        Assert.Equal(["b2", "c3", "a1"], (await store.GetAppVersionsAsync()).Select(v => v.RecordId));
        Assert.Equal(older, await store.GetAppVersionAsync("a1"));
        Assert.Null(await store.GetQuestionAsync(8));
    }

    [SkippableFact]
    public async Task Saving_a_question_replaces_all_its_answers()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;

        await store.SaveQuestionAsync(Question(1, true, "a", "b", "c", "d"));
        // Going from four answers to two exposes a store that only overwrites matching positions,
        // since "c" and "d" would remain. Both the single read and the list read are checked.
        await store.SaveQuestionAsync(Question(1, true, "b2", "c2"));

        Assert.Equal(["b2", "c2"], (await store.GetQuestionAsync(1))!.Answers.Select(a => a.Body));
        Assert.Equal(2, (await store.GetQuestionsAsync(true)).Single().Answers.Count);
    }

    [SkippableFact]
    public async Task An_archive_version_rises_only_when_its_content_changes()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;

        var first = await store.SaveArchiveAsync("old6", "assetbundles/old6", "aaa");
        var same = await store.SaveArchiveAsync("old6", "assetbundles/old6", "aaa");
        var changed = await store.SaveArchiveAsync("old6", "assetbundles/old6", "bbb");
        // Returning to "aaa" raises the version again, to 3, because the hash is compared with the
        // one stored last and not with earlier ones. Setting the status afterwards leaves the
        // version at 3.
        var back = await store.SaveArchiveAsync("old6", "assetbundles/old6", "aaa");

        Assert.Equal([1u, 1u, 2u, 3u], [first.Version, same.Version, changed.Version, back.Version]);
        Assert.Equal(new[] { "aaa", "aaa", "bbb", "aaa" }, new[] { first, same, changed, back }.Select(a => a.ContentHash));
        Assert.Equal(back, await store.GetArchiveAsync("old6"));
        var withStatus = await store.SetArchiveStatusAsync("old6", 2);
        Assert.Equal(2, withStatus!.Status);
        Assert.Equal(3u, withStatus.Version);
        Assert.Null(await store.SetArchiveStatusAsync("missing", 1));
    }

    [SkippableFact]
    public async Task Concurrent_content_changes_each_raise_the_version_once()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;
        await store.SaveArchiveAsync("modern6", "assetbundles/modern6", "start");

        // Task.Run lets the twelve saves overlap on pool threads. Each hash is distinct, so each
        // save is a change and the version goes from 1 to 13; a lost update would end lower.
        await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => store.SaveArchiveAsync("modern6", "assetbundles/modern6", "hash" + i))));

        Assert.Equal(13u, (await store.GetArchiveAsync("modern6"))!.Version);
    }

    [SkippableFact]
    public async Task Archives_are_listed_in_ordinal_name_order()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;

        // Ordinal order puts "Z" before "_" and "_" before the lowercase letters, and "modern10"
        // before "modern6" because '1' is less than '6'. A database collation that follows a
        // language could order these differently.
        foreach (var name in new[] { "old6", "modern6", "quiz", "modern10", "Zeta", "english", "_x" })
        {
            await store.SaveArchiveAsync(name, "assetbundles/" + name, name);
        }

        Assert.Equal(["Zeta", "_x", "english", "modern10", "modern6", "old6", "quiz"], (await store.GetArchivesAsync()).Select(a => a.Name));
    }

    [SkippableFact]
    public async Task Text_that_looks_like_sql_is_stored_as_text()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;
        const string hostile = "x'); DROP TABLE topics; --";

        await store.SaveTopicAsync(new TopicRecord(1, hostile, "\"; DELETE FROM questions; --", 0, 0, "@language"));
        await store.SaveQuestionAsync(Question(2, true, hostile, "' OR '1'='1"));

        Assert.Equal(hostile, (await store.GetTopicsAsync()).Single().Name);
        Assert.Equal([hostile, "' OR '1'='1"], (await store.GetQuestionAsync(2))!.Answers.Select(a => a.Body));
    }

    [SkippableFact]
    public async Task Every_content_write_is_announced_after_it_is_visible()
    {
        var (database, store) = await OpenAsync();
        await using var _ = database;
        await using var __ = store;
        var seen = new List<int>();
        // The handler blocks until a query started on a pool thread has finished, so the count is
        // what another caller sees while the event is being raised. If the event came before the
        // write was visible, the first count would be 0.
        store.ContentChanged += (_, _) => seen.Add(Task.Run(() => store.GetQuestionsAsync(null)).GetAwaiter().GetResult().Count);

        await store.SaveQuestionAsync(Question(1, true, "a", "b"));
        await store.SaveGameSettingsAsync(new GameSettingsRecord(1, 1));
        await store.SaveArchiveAsync("old6", "assetbundles/old6", "h");

        // Three entries show one event per write, including the settings and archive writes, which
        // leave the number of questions at 1.
        Assert.Equal([1, 1, 1], seen);
    }
}

public sealed class SqliteStoreContractTests : StoreContractTests
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresStoreContractTests : StoreContractTests
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
