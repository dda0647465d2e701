namespace Pellora.Backend.Quiz;

/// <summary>Refuses a signed request's signature the second time it is seen within the date window.</summary>
public interface IReplayGuard
{
    /// <summary>True the first time a signature is seen; false for a replay.</summary>
    bool TryAccept(DateTimeOffset signedAt, ReadOnlySpan<byte> signature);
}
