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

    // A busy writer fills the log faster than a checkpoint every quarter second copies it. Under steady writes the
    // log only starts over after a checkpoint on the writer's own thread (one of ours never sees the writer between
    // two commits), which the writer makes at its threshold and which copies whatever ours left: the sooner ours
    // comes round again after a long log, the less that is.
    private static readonly TimeSpan BusyInterval = TimeSpan.FromMilliseconds(25);

    private const long BusyLogFrames = 2048;

    // With the whole log copied there is nothing to do until the next commit, which the writer announces; the
    // longest sleep only bounds what a write outside the writer (none is made today) would wait for.
    private static readonly TimeSpan LongestIdleWait = TimeSpan.FromSeconds(5);

    private readonly ManualResetEventSlim written = new();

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
            var wait = Interval;
            var copied = false;
            while (true)
            {
                if (copied && WaitHandle.WaitAny([stopping.WaitHandle, written.WaitHandle], LongestIdleWait) == 0)
                {
                    break;
                }

                if (stopping.Wait(wait))
                {
                    break;
                }

                wait = Interval;
                copied = false;
                // Reset before the checkpoint looks at the log: a commit from now on wakes the next round.
                written.Reset();
                try
                {
                    connection ??= open(CancellationToken.None).AsTask().GetAwaiter().GetResult();
                    using var command = connection.CreateCommand();
                    // Passive: it copies what no reader still needs and never holds up the writer.
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    // Its row: whether it was blocked, the log's length in frames, and how many of them are copied now.
                    using var result = command.ExecuteReader();
                    if (result.Read() && !result.IsDBNull(1))
                    {
                        var frames = result.GetInt64(1);
                        wait = frames >= BusyLogFrames ? BusyInterval : Interval;
                        copied = !result.IsDBNull(2) && result.GetInt64(2) == frames;
                    }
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

    /// <summary>Tells the checkpointer the log has new commits to copy.</summary>
    public void Written() => written.Set();

    public void Dispose()
    {
        stopping.Set();
        thread.Join();
        stopping.Dispose();
        written.Dispose();
    }
}
