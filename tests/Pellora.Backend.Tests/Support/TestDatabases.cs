/*
 * Chooses the test database by kind: SQLite for Sqlite, PostgreSQL for anything else.
 */
namespace Pellora.Backend.Tests.Support;

public static class TestDatabases
{
    public static async Task<TestDatabase> CreateAsync(DatabaseKind kind) =>
        kind == DatabaseKind.Sqlite ? new SqliteTestDatabase() : await PostgresTestDatabase.CreateAsync();
}
