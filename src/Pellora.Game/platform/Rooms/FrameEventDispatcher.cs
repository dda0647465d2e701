using System.Collections.Concurrent;
using Pellora.Engine;

namespace Pellora.Rooms;

/// <summary>
/// Hands room events to the game at the start of a frame, on the main thread, and never in the frame
/// that queued them, so a result is seen exactly like a web result: after the call, in a later frame.
/// </summary>
public sealed class FrameEventDispatcher : IRoomEventDispatcher, IFrameSystem
{
    private readonly ConcurrentQueue<(long Frame, Action Action)> queued = new();
    private readonly Queue<(long Frame, Action Action)> held = new();
    private readonly GameEngine engine;
    private long frame = -1;

    private FrameEventDispatcher(GameEngine engine) => this.engine = engine;

    /// <summary>Creates the dispatcher and adds it to the engine's frame systems.</summary>
    public static FrameEventDispatcher Attach(GameEngine engine)
    {
        var dispatcher = new FrameEventDispatcher(engine);
        engine.AddSystem(dispatcher);
        return dispatcher;
    }

    /// <summary>Queues an event for a later frame; a window asleep over a still screen steps at once to hand it out.</summary>
    public void Post(Action action)
    {
        queued.Enqueue((Volatile.Read(ref frame), action));
        engine.Wake();
    }

    public void Tick(double deltaTime, double unscaledDeltaTime, long frame)
    {
        Volatile.Write(ref this.frame, frame);
        while (queued.TryDequeue(out var item))
        {
            held.Enqueue(item);
        }

        // Only what was queued before this frame is handed out; a handler's own posts wait for the next one.
        // Every event is handed out before a failing handler is reported, so one faulty handler cannot
        // swallow the events after it.
        Exception? failure = null;
        while (held.TryPeek(out var next) && next.Frame < frame)
        {
            held.Dequeue();
            try
            {
                next.Action();
            }
            catch (Exception exception)
            {
                if (failure is null)
                {
                    failure = exception;
                }
                else
                {
                    Log.Error($"Error in a room event handler: {exception}");
                }
            }
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }
}
