using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Pellora.Backend.Quiz;

/// <summary>
/// Remembers the signatures accepted within the date window. They are kept in buckets by the
/// request's own date: a replay must carry the same date, so it lands in the same bucket, and a
/// bucket whose dates have all left the window can be dropped whole. On a single host only.
/// </summary>
public sealed class ReplayGuard(TimeProvider clock, TimeSpan window)
{
    private static readonly long BucketTicks = TimeSpan.FromSeconds(10).Ticks;

    private readonly ConcurrentDictionary<long, ConcurrentDictionary<UInt128, byte>> buckets = new();
    private long sweptBelow;

    /// <summary>True the first time a signature is seen; false for a replay.</summary>
    public bool TryAccept(DateTimeOffset signedAt, ReadOnlySpan<byte> signature)
    {
        var bucket = signedAt.UtcTicks / BucketTicks;
        var seen = buckets.GetOrAdd(bucket, static _ => new ConcurrentDictionary<UInt128, byte>());
        var accepted = seen.TryAdd(BinaryPrimitives.ReadUInt128LittleEndian(signature), 0);
        Sweep();
        return accepted;
    }

    private void Sweep()
    {
        // One bucket of slack: a date at the window's edge may still be accepted a moment later.
        var oldest = (clock.GetUtcNow().UtcTicks - window.Ticks) / BucketTicks - 1;
        var previous = Interlocked.Read(ref sweptBelow);
        if (oldest <= previous || Interlocked.CompareExchange(ref sweptBelow, oldest, previous) != previous)
        {
            return;
        }

        foreach (var key in buckets.Keys)
        {
            if (key < oldest)
            {
                buckets.TryRemove(key, out _);
            }
        }
    }
}
