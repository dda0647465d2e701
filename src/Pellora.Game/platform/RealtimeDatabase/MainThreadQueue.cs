using System.Collections.Concurrent;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Hands work from network threads to the engine's main thread, always in a frame later than the one
/// that was running when it was queued, the way web results arrive.
/// </summary>
internal sealed class MainThreadQueue : IFrameSystem
{
    private readonly ConcurrentQueue<(long Frame, Action Action)> queue = new();
    private readonly List<(long Frame, Action Action)> held = [];
    private long frame = -1;

    public void Post(Action action) => queue.Enqueue((Volatile.Read(ref frame), action));

    public void Tick(double deltaTime, double unscaledDeltaTime, long frame)
    {
        Volatile.Write(ref this.frame, frame);
        while (queue.TryDequeue(out var item))
        {
            held.Add(item);
        }

        var ready = held.Where(item => item.Frame < frame).ToArray();
        held.RemoveAll(item => item.Frame < frame);
        foreach (var (_, action) in ready)
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Log.Error("A realtime database event handler failed: " + exception);
            }
        }
    }
}
