/*
 * Checks what is particular to the SQLite store: its journal mode, its foreign keys, how soon a
 * commit reaches the main database file, and which settings StoreFactory.Create refuses. The
 * file-based tests migrate a store on a temporary database, then look at the file itself, through
 * a separate connection or its last write time.
 */
using Microsoft.Data.Sqlite;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Store;

public sealed class SqliteStoreTests
{
    [Fact]
    public async Task The_file_is_in_write_ahead_log_mode_and_answers_need_their_question()
    {
        await using var database = new SqliteTestDatabase();
        // The inner block disposes the store before the file is opened again, so the checks below
        // see what is kept in the file and not the state of a live store.
        await using (var store = StoreFactory.Create(database.Setting))
        {
            await store.MigrateAsync();
        }

        var path = database.Setting["sqlite:".Length..];
        // SQLite enforces foreign keys per connection, so this one has to ask for it or the orphan
        // answer would be accepted. Write-ahead logging, by contrast, is recorded in the file and
        // shows on any connection.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, ForeignKeys = true }.ToString());
        await connection.OpenAsync();
        await using var mode = new SqliteCommand("PRAGMA journal_mode", connection);
        Assert.Equal("wal", await mode.ExecuteScalarAsync());
        await using var orphan = new SqliteCommand("INSERT INTO answers (question_id, position, id, body, image_url) VALUES (99, 0, 1, 'a', '')", connection);
        var refused = await Assert.ThrowsAsync<SqliteException>(() => orphan.ExecuteNonQueryAsync());
        Assert.Contains("FOREIGN KEY", refused.Message);
    }

    [Fact]
    public async Task A_commit_after_a_quiet_spell_is_copied_into_the_database_file_at_once()
    {
        // Quiet, the checkpointer sleeps until the writer tells it of a commit; a commit it slept through would
        // stay in the log, unsynced, for its longest sleep (seconds) instead of a quarter of a second.
        await using var database = new SqliteTestDatabase();
        await using var store = StoreFactory.Create(database.Setting);
        await store.MigrateAsync();
        var path = database.Setting["sqlite:".Length..];
        // Quiet once the migration's pages are copied back: the file stays as it is for a second.
        var before = File.GetLastWriteTimeUtc(path);
        // Waits at most ten seconds and stops at the first second in which the write time did not
        // move. That time becomes the baseline for the check after the commit.
        for (var second = 0; second < 10; second++)
        {
            await Task.Delay(1000);
            var now = File.GetLastWriteTimeUtc(path);
            if (now == before)
            {
                break;
            }

            before = now;
        }

        Assert.True(await store.CreatePlayerAsync(new NewPlayer("quiet", "quiet", "quiet", "quiet", "", null, PasswordDigest.None, 100)));
        // The two-second limit leaves ample room for a copy due within a quarter of a second, and
        // polling ends as soon as the write time changes.
        var copied = DateTime.UtcNow.AddSeconds(2);
        while (File.GetLastWriteTimeUtc(path) == before && DateTime.UtcNow < copied)
        {
            await Task.Delay(50);
        }

        Assert.NotEqual(before, File.GetLastWriteTimeUtc(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("sqlite:")]
    [InlineData("postgres:")]
    [InlineData("mysql:Server=x")]
    [InlineData("/var/data/pellora.db")]
    public void A_database_setting_without_a_known_kind_is_refused(string setting)
    {
        // The cases include "sqlite:" and "postgres:" with nothing after them, so a known prefix
        // alone is not enough.
        var refused = Assert.Throws<ArgumentException>(() => StoreFactory.Create(setting));
        Assert.Contains("sqlite:PATH or postgres:CONNSTRING", refused.Message);
    }
}
