namespace Pellora.Backend.RealtimeDb;

/// <summary>
/// One order of changes for trees held by several processes over one store: a process changes the tree only in
/// its turn, after every change made before it has reached its own copy, and tells the others what it changed.
/// </summary>
public interface IRealtimeOrder
{
    /// <summary>Waits for this process's turn; no other process changes the tree until the turn is disposed.</summary>
    Task<IRealtimeTurn> TakeTurnAsync(CancellationToken cancellationToken);
}
