using System.Data.Common;
using Npgsql;

namespace Pellora.Backend.Store;

/// <summary>The store on a PostgreSQL server, for operators who run more than a single host.</summary>
public sealed class PostgresStore : SqlStore
{
    // Any constant will do; it only has to be the same for every host sharing the database.
    private const long MigrationLockKey = 0x50656C6C6F7261;

    private readonly NpgsqlDataSource dataSource;

    public PostgresStore(string connectionString, TimeProvider? clock = null)
        : base(clock)
    {
        // The same few statements run on every connection over and over: prepared once per connection, each
        // later run skips the server's parse and plan. An operator's own setting wins.
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = 64;
        }

        // Nothing here leaves state on a session (no SET, temporary tables, LISTEN or session locks; the
        // migration lock ends with its transaction), so a connection going back to the pool needs no reset
        // statement sent ahead of its next use.
        if (!HasSetting(connectionString, "No Reset On Close"))
        {
            settings.NoResetOnClose = true;
        }

        dataSource = NpgsqlDataSource.Create(settings.ConnectionString);
    }

    public override string Kind => "postgres";

    private static bool HasSetting(string connectionString, string keyword)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.ContainsKey(keyword) || given.ContainsKey(keyword.Replace(" ", "", StringComparison.Ordinal));
    }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    protected override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        command.Parameters.Add(new NpgsqlParameter("key", MigrationLockKey));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override async ValueTask DisposeAsync()
    {
        if (!BeginDispose())
        {
            return;
        }

        await dataSource.DisposeAsync();
        await base.DisposeAsync();
    }
}
