using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pellora.Backend.Store;

/// <summary>
/// Copies the write-ahead log back into the database file, a few times a second, on a thread of its own.
/// Left to SQLite, the commit that crosses the log's threshold does it, on the one writer's thread: every
/// coin change queued behind that commit would wait for the two file syncs of a checkpoint, which on a busy
/// disk take tens of milliseconds. It also bounds how long a quiet server's last commits wait for their
/// sync: with synchronous = NORMAL the log is synced at checkpoints, not at commits.
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    private readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    private readonly ManualResetEventSlim stopping = new();
    private readonly Thread thread;

    public SqliteCheckpointer(Func<CancellationToken, ValueTask<DbConnection>> open)
    {
        this.open = open;
        thread = new Thread(Run) { IsBackground = true, Name = "Pellora checkpoints" };
        thread.Start();
    }

    private void Run()
    {
        DbConnection? connection = null;
        try
        {
            while (!stopping.Wait(Interval))
            {
                try
                {
                    connection ??= open(CancellationToken.None).AsTask().GetAwaiter().GetResult();
                    using var command = connection.CreateCommand();
                    // Passive: it copies what no reader still needs and never holds up the writer.
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    command.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Locked for now (a migration, another program on the file): the next round tries again, and
                    // the writer's own, higher threshold still bounds the log meanwhile.
                    connection?.Dispose();
                    connection = null;
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    public void Dispose()
    {
        stopping.Set();
        thread.Join();
        stopping.Dispose();
    }
}
