namespace Pellora.Backend.Quiz;

/// <summary>
/// The replay record of a cluster's nodes: refuses a signed request's signature the second time any node sees
/// it within the date window. Asked without blocking, as it waits on a store shared by the nodes.
/// </summary>
public interface IReplayGuard
{
    /// <summary>True the first time a signature is seen; false for a replay.</summary>
    ValueTask<bool> TryAcceptAsync(DateTimeOffset signedAt, ReadOnlyMemory<byte> signature);
}
