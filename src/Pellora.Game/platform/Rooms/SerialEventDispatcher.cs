using System.Collections.Concurrent;

namespace Pellora.Rooms;

/// <summary>
/// Runs posted actions one at a time on the thread pool, in order: a main thread of its own for a client
/// without an engine (the bots). An action that throws is reported to <see cref="Faulted"/> and the queue goes on.
/// </summary>
public sealed class SerialEventDispatcher : IRoomEventDispatcher, IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<Action> queued = new();
    private int running;

    /// <summary>Raised (on the queue) with the failure of an action.</summary>
    public event Action<Exception>? Faulted;

    public void Post(Action action)
    {
        queued.Enqueue(action);
        if (Interlocked.CompareExchange(ref running, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            while (queued.TryDequeue(out var action))
            {
                try
                {
                    action();
                }
                catch (Exception exception)
                {
                    Faulted?.Invoke(exception);
                }
            }

            Volatile.Write(ref running, 0);
            if (queued.IsEmpty || Interlocked.CompareExchange(ref running, 1, 0) != 0)
            {
                return;
            }
        }
    }
}
