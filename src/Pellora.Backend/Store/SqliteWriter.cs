using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Pellora.Backend.Store;

/// <summary>
/// SQLite's one writer for account work. Units queue here; the writer runs every unit waiting in one
/// transaction, each inside a savepoint of its own (a unit that throws undoes only itself), commits
/// once and only then answers them. Its connection keeps its prepared statements, so a coin change
/// costs a few statement steps and a share of one commit instead of a commit of its own.
/// </summary>
public static class Stats { public static double Commit, Work; public static long Batches, Units; }
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxUnitsPerCommit = 256;

    private readonly Channel<Work> queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    private readonly Task loop;

    public SqliteWriter(Func<CancellationToken, ValueTask<DbConnection>> open)
    {
        this.open = open;
        loop = Task.Run(RunAsync);
    }

    public async Task<T> RunAsync<T>(Func<StoreUnit, Task<T>> unit, CancellationToken cancellationToken)
    {
        var work = new Work(async u => await unit(u));
        if (!queue.Writer.TryWrite(work))
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }

        // Once queued the unit runs to its commit even if the caller stops waiting: half a coin change is no option.
        return (T)(await work.Done.Task.WaitAsync(cancellationToken))!;
    }

    private async Task RunAsync()
    {
        DbConnection? connection = null;
        var statements = new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        var batch = new List<(Work Work, object? Result, Exception? Error)>(MaxUnitsPerCommit);
        try
        {
            while (await queue.Reader.WaitToReadAsync())
            {
                try
                {
                    connection ??= await open(CancellationToken.None);
                    await using var transaction = await connection.BeginTransactionAsync();
                    var unit = new StoreUnit(connection, transaction, statements);
                    while (batch.Count < MaxUnitsPerCommit && queue.Reader.TryRead(out var work))
                    {
                        await unit.ExecuteAsync("SAVEPOINT unit");
                        try
                        {
                            var w0 = System.Diagnostics.Stopwatch.GetTimestamp();
                            var result = await work.Run(unit);
                            Stats.Work += System.Diagnostics.Stopwatch.GetElapsedTime(w0).TotalMicroseconds;
                            await unit.ExecuteAsync("RELEASE unit");
                            batch.Add((work, result, null));
                        }
                        catch (Exception exception)
                        {
                            batch.Add((work, null, exception));
                            await unit.ExecuteAsync("ROLLBACK TO unit");
                            await unit.ExecuteAsync("RELEASE unit");
                        }
                    }

                    var c0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    await transaction.CommitAsync();
                    Stats.Commit += System.Diagnostics.Stopwatch.GetElapsedTime(c0).TotalMicroseconds; Stats.Batches++; Stats.Units += batch.Count;
                    foreach (var (work, result, error) in batch)
                    {
                        if (error is null)
                        {
                            work.Done.TrySetResult(result);
                        }
                        else
                        {
                            work.Done.TrySetException(error);
                        }
                    }
                }
                catch (Exception exception)
                {
                    // The commit (or the connection) failed: nothing of the batch was written.
                    foreach (var (work, _, _) in batch)
                    {
                        work.Done.TrySetException(exception);
                    }

                    DisposeStatements(statements);
                    if (connection is not null)
                    {
                        await connection.DisposeAsync();
                        connection = null;
                    }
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
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }
        }
    }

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
        queue.Writer.TryComplete();
        await loop;
        while (queue.Reader.TryRead(out var work))
        {
            work.Done.TrySetException(new ObjectDisposedException(nameof(SqliteWriter)));
        }
    }

    private sealed class Work(Func<StoreUnit, Task<object?>> run)
    {
        public Func<StoreUnit, Task<object?>> Run { get; } = run;

        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
