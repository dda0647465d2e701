using System.Collections.Concurrent;
using System.Data.Common;

namespace Pellora.Backend.Store;

/// <summary>
/// SQLite's one writer for account work. Units queue here; the writer runs every unit waiting in one
/// transaction, commits once and only then answers them (should a unit throw, the batch is rolled back
/// and each unit runs again alone: units only read and write the store, so running one again is safe). Its connection keeps its prepared statements, so a coin change
/// costs a few statement steps and a share of one commit instead of a commit of its own. It has a
/// thread of its own: behind a busy thread pool's queue every commit would wait for a free thread.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private int disposed;

    private const int MaxUnitsPerCommit = 256;

    private readonly BlockingCollection<Work> queue = new(new ConcurrentQueue<Work>());
    private readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    private readonly Thread thread;
    private readonly Action? written;

    /// <param name="open">Opens the writer's connection.</param>
    /// <param name="written">Told after each batch the writer committed.</param>
    public SqliteWriter(Func<CancellationToken, ValueTask<DbConnection>> open, Action? written = null)
    {
        this.open = open;
        this.written = written;
        thread = new Thread(Run) { IsBackground = true, Name = "Pellora SQLite writer" };
        thread.Start();
    }

    public async Task<T> RunAsync<T>(Func<StoreUnit, Task<T>> unit, CancellationToken cancellationToken)
    {
        var work = new Work(async u => await unit(u));
        try
        {
            queue.Add(work, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }

        // Once queued the unit runs to its commit even if the caller stops waiting: half a coin change is no option.
        return (T)(await work.Done.Task.WaitAsync(cancellationToken))!;
    }

    private void Run()
    {
        DbConnection? connection = null;
        var statements = new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        SqliteStatements? positional = null;
        var batch = new List<Work>(MaxUnitsPerCommit);
        try
        {
            foreach (var first in queue.GetConsumingEnumerable())
            {
                batch.Add(first);
                while (batch.Count < MaxUnitsPerCommit && queue.TryTake(out var next))
                {
                    batch.Add(next);
                }

                try
                {
                    connection ??= open(CancellationToken.None).AsTask().GetAwaiter().GetResult();
                    positional ??= connection is Microsoft.Data.Sqlite.SqliteConnection { Handle: { } handle } ? new SqliteStatements(handle) : null;
                    if (!TryCommitTogether(connection, statements, positional, batch))
                    {
                        // One unit threw: nothing was kept, and each unit runs again on its own so that only that one fails.
                        foreach (var work in batch)
                        {
                            CommitAlone(connection, statements, positional, work);
                        }
                    }

                    written?.Invoke();
                }
                catch (Exception exception)
                {
                    // The connection failed: whatever was not answered yet was not written.
                    foreach (var work in batch)
                    {
                        work.Done.TrySetException(exception);
                    }

                    DisposeStatements(statements);
                    positional?.Dispose();
                    positional = null;
                    connection?.Dispose();
                    connection = null;
                }
                finally
                {
                    batch.Clear();
                }
            }
        }
        finally
        {
            DisposeStatements(statements);
            positional?.Dispose();
            connection?.Dispose();
        }
    }

    /// <summary>Runs the batch in one transaction and answers every unit after the commit; false (and rolled back) when a unit threw.</summary>
    private static bool TryCommitTogether(DbConnection connection, Dictionary<string, DbCommand> statements, SqliteStatements? positional, List<Work> batch)
    {
        var results = new object?[batch.Count];
        using var transaction = connection.BeginTransaction();
        var unit = new StoreUnit(connection, transaction, statements, soleWriter: true, positional);
        try
        {
            // SQLite's calls finish synchronously, so every await inside a unit completes on this thread.
            for (var i = 0; i < batch.Count; i++)
            {
                results[i] = batch[i].Run(unit).GetAwaiter().GetResult();
            }
        }
        catch (Exception) when (batch.Count > 1)
        {
            transaction.Rollback();
            return false;
        }
        catch (Exception exception)
        {
            transaction.Rollback();
            batch[0].Done.TrySetException(exception);
            return true;
        }

        transaction.Commit();
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(results[i]);
        }

        return true;
    }

    private static void CommitAlone(DbConnection connection, Dictionary<string, DbCommand> statements, SqliteStatements? positional, Work work) =>
        TryCommitTogether(connection, statements, positional, [work]);

    private static void DisposeStatements(Dictionary<string, DbCommand> statements)
    {
        foreach (var command in statements.Values)
        {
            command.Dispose();
        }

        statements.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        // The store can be reached under more than one service type, and a host disposes each of them.
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        queue.CompleteAdding();
        await Task.Run(thread.Join);
        queue.Dispose();
    }

    private sealed class Work(Func<StoreUnit, Task<object?>> run)
    {
        public Func<StoreUnit, Task<object?>> Run { get; } = run;

        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
