/*
 * Keeps the SQLite file in DataDirectory, so it goes with that folder.
 */
namespace Pellora.Backend.Tests.Support;

public sealed class SqliteTestDatabase : TestDatabase
{
    public override string Setting => "sqlite:" + Path.Combine(DataDirectory, "test.db");
}
