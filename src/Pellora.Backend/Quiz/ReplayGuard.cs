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

    private readonly ConcurrentDictionary<long, Bucket> buckets = new();
    private long sweptBelow;

    /// <summary>True the first time a signature is seen; false for a replay.</summary>
    public bool TryAccept(DateTimeOffset signedAt, ReadOnlySpan<byte> signature)
    {
        var bucket = buckets.GetOrAdd(signedAt.UtcTicks / BucketTicks, static _ => new Bucket());
        // The first 64 bits of a SHA-256 are plenty to tell apart the requests of one bucket's ten seconds
        // (two honest requests share them about once in 10^7 full buckets, and then the second is
        // refused and signed anew), at a quarter of the memory of the whole digest.
        var accepted = bucket.Add(BinaryPrimitives.ReadUInt64LittleEndian(signature));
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

    /// <summary>
    /// One bucket's signatures in sets of plain numbers, each behind its own lock: at a busy server's rate
    /// a bucket holds a million entries, which as one object each would weigh on every collection.
    /// </summary>
    private sealed class Bucket
    {
        private const int StripeBits = 6;

        private readonly HashSet<ulong>[] sets = [.. Enumerable.Range(0, 1 << StripeBits).Select(_ => new HashSet<ulong>())];

        public bool Add(ulong signature)
        {
            // Each set is private to its bucket, so it serves as its own lock.
            var set = sets[(int)(signature >> (64 - StripeBits))];
            lock (set)
            {
                return set.Add(signature);
            }
        }
    }
}
