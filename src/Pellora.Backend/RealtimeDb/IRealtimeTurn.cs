namespace Pellora.Backend.RealtimeDb;

/// <summary>A process's turn to change the tree (see <see cref="IRealtimeOrder"/>).</summary>
public interface IRealtimeTurn : IAsyncDisposable
{
    /// <summary>Tells the other processes the change made in this turn: the JSON written at the path, null for a removal.</summary>
    Task TellAsync(string path, string? json);
}
