using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Pellora.Backend.Quiz;

/// <summary>
/// Counts sign-in failures per account and per address and says how long a new try has to wait. Each
/// try counts as a failure from the moment it starts (a success takes it back), so a burst of parallel
/// guesses is held to the free failures instead of all reaching the password check at once. Kept in
/// memory: a restart forgets it, which costs a guesser nothing it could not get by waiting.
/// </summary>
public sealed class SignInThrottle(TimeProvider clock, SignInThrottleSettings settings)
{
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts a try: null when it may go on (and is counted), else how long the caller has to wait.
    /// </summary>
    public TimeSpan? TryBegin(string accountKey, IPAddress? address)
    {
        var now = clock.GetTimestamp();
        var account = Get(AccountKey(accountKey), now);
        var source = address is null ? null : Get(AddressKey(address), now);
        lock (account)
        {
            if (source is null)
            {
                return account.TryCount(now, clock, settings.FreeFailuresPerAccount, settings.LongestAccountWaitSeconds, settings.ForgetAfterSeconds);
            }

            lock (source)
            {
                var wait = Max(account.WaitLeft(now, clock), source.WaitLeft(now, clock));
                if (wait is not null)
                {
                    return wait;
                }

                account.TryCount(now, clock, settings.FreeFailuresPerAccount, settings.LongestAccountWaitSeconds, settings.ForgetAfterSeconds);
                source.TryCount(now, clock, settings.FreeFailuresPerAddress, settings.LongestAddressWaitSeconds, settings.ForgetAfterSeconds);
                return null;
            }
        }
    }

    /// <summary>
    /// The try begun for this account and address failed: the waits run from now, so that a slow
    /// password check does not use up the wait before the answer is even sent.
    /// </summary>
    public void Failed(string accountKey, IPAddress? address)
    {
        var now = clock.GetTimestamp();
        if (entries.TryGetValue(AccountKey(accountKey), out var account))
        {
            lock (account)
            {
                account.Restart(now, clock, settings.FreeFailuresPerAccount, settings.LongestAccountWaitSeconds);
            }
        }

        if (address is not null && entries.TryGetValue(AddressKey(address), out var source))
        {
            lock (source)
            {
                source.Restart(now, clock, settings.FreeFailuresPerAddress, settings.LongestAddressWaitSeconds);
            }
        }
    }

    /// <summary>The try begun for this account and address signed in: the account starts afresh, the address takes one failure back.</summary>
    public void Succeeded(string accountKey, IPAddress? address)
    {
        entries.TryRemove(AccountKey(accountKey), out _);
        if (address is not null && entries.TryGetValue(AddressKey(address), out var source))
        {
            lock (source)
            {
                source.TakeBack();
            }
        }
    }

    private Entry Get(string key, long now)
    {
        if (entries.TryGetValue(key, out var entry))
        {
            return entry;
        }

        if (entries.Count >= settings.MaxKeys)
        {
            Sweep(now);
        }

        return entries.GetOrAdd(key, _ => new Entry());
    }

    /// <summary>Forgets the keys whose failures are forgotten anyway, and if that is not enough, the quieter half.</summary>
    private void Sweep(long now)
    {
        var forget = TimeSpan.FromSeconds(settings.ForgetAfterSeconds);
        foreach (var (key, entry) in entries)
        {
            if (clock.GetElapsedTime(entry.LastFailure, now) > forget)
            {
                entries.TryRemove(key, out _);
            }
        }

        if (entries.Count >= settings.MaxKeys)
        {
            var median = entries.Values.Select(e => e.LastFailure).Order().ElementAt(entries.Count / 2);
            foreach (var (key, entry) in entries)
            {
                if (entry.LastFailure <= median)
                {
                    entries.TryRemove(key, out _);
                }
            }
        }
    }

    private static string AccountKey(string accountKey) => "a " + accountKey;

    /// <summary>An IPv6 client usually holds a whole /64, so that is what one address is.</summary>
    private static string AddressKey(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            var bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            address = new IPAddress(bytes);
        }

        return "i " + address;
    }

    private static TimeSpan? Max(TimeSpan? a, TimeSpan? b) => a is null ? b : b is null ? a : a > b ? a : b;

    private sealed class Entry
    {
        private int failures;
        private long blockedUntil;

        public long LastFailure { get; private set; }

        public TimeSpan? WaitLeft(long now, TimeProvider clock) =>
            blockedUntil > now ? clock.GetElapsedTime(now, blockedUntil) : null;

        public TimeSpan? TryCount(long now, TimeProvider clock, int free, int longestWaitSeconds, int forgetAfterSeconds)
        {
            if (WaitLeft(now, clock) is { } wait)
            {
                return wait;
            }

            if (failures > 0 && clock.GetElapsedTime(LastFailure, now) > TimeSpan.FromSeconds(forgetAfterSeconds))
            {
                failures = 0;
            }

            failures++;
            LastFailure = now;
            Restart(now, clock, free, longestWaitSeconds);
            return null;
        }

        /// <summary>Past the free failures, the wait for the count so far starts at <paramref name="now"/> (never shortened).</summary>
        public void Restart(long now, TimeProvider clock, int free, int longestWaitSeconds)
        {
            if (failures > free)
            {
                var seconds = Math.Min(longestWaitSeconds, Math.Pow(2, Math.Min(failures - free - 1, 30)));
                blockedUntil = Math.Max(blockedUntil, now + (long)(seconds * clock.TimestampFrequency));
            }
        }

        public void TakeBack()
        {
            if (failures > 0)
            {
                failures--;
            }
        }
    }
}
