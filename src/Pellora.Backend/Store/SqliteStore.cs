using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pellora.Backend.Store;

/// <summary>The default store: one SQLite file in write-ahead-log mode with foreign keys enforced.</summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;
    // Account writes all go through this one writer, so they never wait on each other in SQLite's busy loop.
    private readonly SqliteWriter writer;

    public SqliteStore(string path, TimeProvider? clock = null)
        : base(clock)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        FilePath = path;
        writer = new SqliteWriter(OpenConnectionAsync);
    }

    public string FilePath { get; }

    public override string Kind => "sqlite";

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        // With the write-ahead log, NORMAL syncs at checkpoints rather than on every commit: a crash of
        // the process loses nothing, a power cut at most the last transactions, whole (balance and
        // ledger row go together). FULL would cap the coin operations at the disk's flush rate.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL";
        await command.ExecuteNonQueryAsync(cancellationToken);
        return connection;
    }

    protected override Task<T> RunUnitAsync<T>(Func<StoreUnit, Task<T>> unit, CancellationToken cancellationToken) =>
        writer.RunAsync(unit, cancellationToken);

    protected override async Task PrepareDatabaseAsync(CancellationToken cancellationToken)
    {
        // The journal mode sticks to the file: set once, every later connection reads and writes in WAL.
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override async ValueTask DisposeAsync()
    {
        await writer.DisposeAsync();
        // Pooled connections keep the file open; tests and the embedded host delete the folder afterwards.
        SqliteConnection.ClearAllPools();
        await base.DisposeAsync();
    }
}
