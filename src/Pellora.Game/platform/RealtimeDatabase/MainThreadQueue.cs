using System.Collections.Concurrent;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Hands work from network threads to the engine's main thread, always in a frame later than the one
/// that was running when it was queued, the way web results arrive.
/// </summary>
internal sealed class MainThreadQueue : IFrameSystem
{
    private static readonly EngineLocal<MainThreadQueue?> Queues = new();

    private readonly ConcurrentQueue<(long Frame, Action Action)> queue = new();
    private GameEngine? engine;
    private readonly List<(long Frame, Action Action)> held = [];
    private long frame = -1;

    /// <summary>The engine's queue, added to its frame systems on first use (call on the main thread).</summary>
    public static MainThreadQueue For(GameEngine engine)
    {
        if (Queues.For(engine) is { } existing)
        {
            return existing;
        }

        var queue = new MainThreadQueue { engine = engine };
        engine.AddSystem(queue);
        using (engine.MakeCurrent())
        {
            Queues.Value = queue;
        }

        return queue;
    }

    public void Post(Action action)
    {
        queue.Enqueue((Volatile.Read(ref frame), action));
        engine?.Wake();
    }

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
