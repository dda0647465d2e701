namespace Pellora.Rooms;

/// <summary>
/// Where the room client hands its events: each posted action runs later, one at a time, in posting
/// order, and never inside the call that posted it. The game's dispatcher runs them on the engine's main
/// thread in a later frame; a headless bot runs them on a serial queue of its own.
/// </summary>
public interface IRoomEventDispatcher
{
    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    void Post(Action action);
}
