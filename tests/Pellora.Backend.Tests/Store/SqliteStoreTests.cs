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
        await using (var store = StoreFactory.Create(database.Setting))
        {
            await store.MigrateAsync();
        }

        var path = database.Setting["sqlite:".Length..];
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, ForeignKeys = true }.ToString());
        await connection.OpenAsync();
        await using var mode = new SqliteCommand("PRAGMA journal_mode", connection);
        Assert.Equal("wal", await mode.ExecuteScalarAsync());
        await using var orphan = new SqliteCommand("INSERT INTO answers (question_id, position, id, body, image_url) VALUES (99, 0, 1, 'a', '')", connection);
        var refused = await Assert.ThrowsAsync<SqliteException>(() => orphan.ExecuteNonQueryAsync());
        Assert.Contains("FOREIGN KEY", refused.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("sqlite:")]
    [InlineData("postgres:")]
    [InlineData("mysql:Server=x")]
    [InlineData("/var/data/pellora.db")]
    public void A_database_setting_without_a_known_kind_is_refused(string setting)
    {
        var refused = Assert.Throws<ArgumentException>(() => StoreFactory.Create(setting));
        Assert.Contains("sqlite:PATH or postgres:CONNSTRING", refused.Message);
    }
}
