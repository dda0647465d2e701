using Pellora.Backend.Quiz;
using StackExchange.Redis;

namespace Pellora.Backend.Cluster;

/// <summary>
/// The replay guard of a cluster: one key per accepted signature in the shared Redis, set only if absent
/// and expiring after the date window, so a request replayed to any node finds its key taken.
/// </summary>
public sealed class RedisReplayGuard(IConnectionMultiplexer redis, string clusterId, TimeSpan window) : IReplayGuard
{
    private readonly string prefix = clusterId + ":replay:";

    // A dated request outside the window is refused before it gets here, so the key needs to outlive
    // the window (both sides of the clock) and a little slack only.
    private readonly TimeSpan keep = window + window + TimeSpan.FromSeconds(20);

    public async ValueTask<bool> TryAcceptAsync(DateTimeOffset signedAt, ReadOnlyMemory<byte> signature)
    {
        // The first 128 bits of the SHA-256 with its date: no honest pair of requests shares them.
        var key = prefix + signedAt.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
            + Convert.ToHexString(signature.Span[..Math.Min(16, signature.Length)]);
        return await redis.GetDatabase().StringSetAsync(key, 1, keep, When.NotExists);
    }
}
