namespace Pellora.Backend.Store;

/// <summary>The realtime database's leaves, kept so that a restart loses nothing written.</summary>
public interface IRealtimeNodeStore
{
    /// <summary>Every stored leaf: its slash path and its JSON scalar text.</summary>
    Task<IReadOnlyList<KeyValuePair<string, string>>> LoadRealtimeLeavesAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// In one transaction: removes the leaves at and below <paramref name="path"/> and those at
    /// <paramref name="ancestors"/> (a scalar there becomes an object), then writes <paramref name="leaves"/>.
    /// </summary>
    Task ReplaceRealtimeSubtreeAsync(
        string path, IReadOnlyList<string> ancestors, IReadOnlyList<KeyValuePair<string, string>> leaves, CancellationToken cancellationToken = default);
}
