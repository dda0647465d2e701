using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pellora.Backend.Store;

/// <summary>The default store: one SQLite file in write-ahead-log mode with foreign keys enforced.</summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;
    // Account writes all go through this one writer, so they never wait on each other in SQLite's busy loop.
    private readonly SqliteWriter writer;
    private readonly SqliteCheckpointer checkpointer;

    // Readers for the hot reads, each keeping its prepared statements; a burst beyond them opens more, kept up to the limit.
    private readonly System.Collections.Concurrent.ConcurrentBag<(DbConnection Connection, Dictionary<string, DbCommand> Statements, SqliteStatements? Positional)> readers = [];
    private const int MaxIdleReaders = 64;
    // Counted here: the bag's own Count takes every thread's lock, on every read.
    private int idleReaders;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> prepared = new();
    private static readonly object Prepared = new();

    static SqliteStore() => SqliteLibrary.Configure();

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
        checkpointer = new SqliteCheckpointer(OpenConnectionAsync);
        writer = new SqliteWriter(OpenWriterConnectionAsync, checkpointer.Written);
    }

    public string FilePath { get; }

    public override string Kind => "sqlite";

    protected override bool HasOneWriter => true;

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        // Settings of a connection stay with it in the pool, so each database handle is set up once.
        if (connection.Handle is { } handle && !prepared.TryGetValue(handle, out _))
        {
            // With the write-ahead log, NORMAL syncs at checkpoints rather than on every commit: a crash of
            // the process loses nothing, a power cut at most the last transactions, whole (balance and
            // ledger row go together). FULL would cap the coin operations at the disk's flush rate.
            // The page cache keeps a busy writer off the file system for reads. No memory map: a connection drops
            // its whole map whenever it finds the database changed, which under steady writes is at nearly every
            // read, and each unmapping of a touched range stops every thread of the process to flush its mappings.
            // Statement journals in memory: a coin change's UPDATE ... RETURNING keeps one for the length of the
            // statement, and the default one spills to a file past 64 KiB, which costs a 64 KiB allocation that
            // the C heap hands back to the system after every statement; in memory it grows in small pieces.
            // Checkpoints are the checkpointer's; the commit's own one, at 64 MiB of log, is only a backstop,
            // and a log grown that far is cut back to that size once it starts over.
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA cache_size = -32768; PRAGMA mmap_size = 0; " +
                "PRAGMA temp_store = MEMORY; PRAGMA wal_autocheckpoint = 16384; PRAGMA journal_size_limit = 67108864";
            await command.ExecuteNonQueryAsync(cancellationToken);
            prepared.AddOrUpdate(handle, Prepared);
        }

        return connection;
    }

    /// <summary>
    /// The one writer's connection, with a page cache four times a reader's. Nothing else writes, so its cache
    /// stays valid from one commit to the next, and a busy writer keeps touching pages all over the indexes
    /// that grow with every battle: each one it has to read again is a read from the file on the commits' path.
    /// </summary>
    private async ValueTask<DbConnection> OpenWriterConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA cache_size = -131072";
        await command.ExecuteNonQueryAsync(cancellationToken);
        return connection;
    }

    protected override async Task<T> ReadUnitAsync<T>(Func<StoreUnit, Task<T>> read, CancellationToken cancellationToken)
    {
        if (readers.TryTake(out var reader))
        {
            Interlocked.Decrement(ref idleReaders);
        }
        else
        {
            var connection = await OpenConnectionAsync(cancellationToken);
            reader = (connection, new Dictionary<string, DbCommand>(StringComparer.Ordinal),
                connection is SqliteConnection { Handle: { } handle } ? new SqliteStatements(handle) : null);
        }

        var keep = false;
        try
        {
            var result = await read(new StoreUnit(reader.Connection, null, reader.Statements, soleWriter: false, reader.Positional));
            keep = true;
            return result;
        }
        finally
        {
            if (keep && Interlocked.Increment(ref idleReaders) <= MaxIdleReaders)
            {
                readers.Add(reader);
            }
            else
            {
                if (keep)
                {
                    Interlocked.Decrement(ref idleReaders);
                }

                foreach (var statement in reader.Statements.Values)
                {
                    statement.Dispose();
                }

                reader.Positional?.Dispose();
                await reader.Connection.DisposeAsync();
            }
        }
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
        if (!BeginDispose())
        {
            return;
        }

        await writer.DisposeAsync();
        await Task.Run(checkpointer.Dispose);
        while (readers.TryTake(out var reader))
        {
            foreach (var statement in reader.Statements.Values)
            {
                statement.Dispose();
            }

            reader.Positional?.Dispose();
            await reader.Connection.DisposeAsync();
        }

        // Pooled connections keep the file open; tests and the embedded host delete the folder afterwards.
        SqliteConnection.ClearAllPools();
        await base.DisposeAsync();
    }
}
