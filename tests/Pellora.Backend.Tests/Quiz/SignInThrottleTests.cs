/*
 * Checks how the sign-in throttle delays password guesses, counting failures per account and per
 * address. TryBegin returns null when a try may go ahead, or else the time still to wait; a try
 * let through counts as a failure until Succeeded clears the account, and Failed reports the
 * outcome of the check. The tests run on a clock moved by hand, so waits are exact and take no
 * real time.
 */
using System.Net;
using Pellora.Backend.Quiz;

namespace Pellora.Backend.Tests.Quiz;

public sealed class SignInThrottleTests
{
    /// <summary>
    /// The account limits are lower than the address limits, so a test can tell which of the two
    /// counts held a try back.
    /// </summary>
    private static readonly SignInThrottleSettings Settings = new()
    {
        FreeFailuresPerAccount = 3,
        LongestAccountWaitSeconds = 10,
        FreeFailuresPerAddress = 5,
        LongestAddressWaitSeconds = 100,
        ForgetAfterSeconds = 300,
    };

    private static readonly IPAddress Guesser = IPAddress.Parse("203.0.113.7");
    private static readonly IPAddress Owner = IPAddress.Parse("198.51.100.20");

    /// <summary>Tries until one is let through, returning the waits it was told on the way.</summary>
    private static List<double> WaitsUntilLetThrough(SignInThrottle throttle, ManualClock clock, string account, IPAddress? address)
    {
        var waits = new List<double>();
        while (throttle.TryBegin(account, address) is { } wait)
        {
            waits.Add(wait.TotalSeconds);
            clock.Advance(wait);
        }

        return waits;
    }

    /// <summary>
    /// Ten guesses give six waits: three free failures and the try that goes past them pass at
    /// once. The fifth guess then waits 1 second, and doubling reaches 16 at the ninth, which the
    /// limit cuts to 10.
    /// </summary>
    [Fact]
    public void Failures_past_the_free_ones_wait_twice_as_long_each_time_up_to_the_accounts_longest_wait()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock, Settings);
        var waits = new List<double>();

        for (var i = 0; i < 10; i++)
        {
            // Each guess comes from an address of its own, so only the account counts.
            waits.AddRange(WaitsUntilLetThrough(throttle, clock, "dara", IPAddress.Parse("192.0.2." + (i + 1))));
        }

        Assert.Equal([1, 2, 4, 8, 10, 10], waits);
    }

    [Fact]
    public void A_stranger_keeps_the_owner_out_no_longer_than_the_accounts_longest_wait_and_the_owner_then_starts_afresh()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock, Settings);
        // The clock stands still, so all forty tries fall at the same instant and most are
        // refused.
        for (var i = 0; i < 40; i++)
        {
            throttle.TryBegin("sophea", IPAddress.Parse("192.0.2." + (i + 1)));
        }

        var ownerWait = throttle.TryBegin("sophea", Owner);
        clock.Advance(ownerWait!.Value);
        var ownerTry = throttle.TryBegin("sophea", Owner);
        throttle.Succeeded("sophea", Owner);

        Assert.InRange(ownerWait.Value.TotalSeconds, 0.001, Settings.LongestAccountWaitSeconds);
        Assert.Null(ownerTry);
        // Three tries in a row pass only if the success has cleared the strangers' failures.
        Assert.All(Enumerable.Range(0, Settings.FreeFailuresPerAccount), _ => Assert.Null(throttle.TryBegin("sophea", Owner)));
    }

    /// <summary>
    /// Each account is tried once, so no account count comes near its limit. Five free failures and
    /// one more pass at once; the other nine guesses wait, with the doubled 128 cut to 100.
    /// </summary>
    [Fact]
    public void One_address_guessing_across_accounts_is_held_back_by_its_own_count_and_other_addresses_are_not()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock, Settings);
        var waits = new List<double>();

        for (var i = 0; i < 15; i++)
        {
            waits.AddRange(WaitsUntilLetThrough(throttle, clock, "account" + i, Guesser));
        }

        Assert.Equal([1, 2, 4, 8, 16, 32, 64, 100, 100], waits);
        // The account has a failure on record but the owner's address has none, while the guesser
        // is refused even on an account not tried before.
        Assert.Null(throttle.TryBegin("account0", Owner));
        Assert.NotNull(throttle.TryBegin("account99", Guesser));
    }

    [Fact]
    public void The_wait_runs_from_the_answer_to_a_slow_password_check()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock, Settings);
        // A null address leaves only the account to count. TryBegin followed by Failed adds one
        // failure, not two, or the fourth try below would be refused.
        for (var i = 0; i < Settings.FreeFailuresPerAccount; i++)
        {
            throttle.TryBegin("dara", null);
            throttle.Failed("dara", null);
        }

        Assert.Null(throttle.TryBegin("dara", null));
        // The check takes 3 seconds, longer than the 1 second wait. Were the wait counted from
        // TryBegin, it would be over by now and the last call would return null.
        clock.Advance(TimeSpan.FromSeconds(3));
        throttle.Failed("dara", null);

        Assert.Equal(1, throttle.TryBegin("dara", null)!.Value.TotalSeconds);
    }

    [Fact]
    public void A_burst_of_parallel_guesses_reaches_the_password_check_only_as_often_as_the_free_failures_allow()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock, Settings);

        // No outcome is reported during the burst, so TryBegin itself must count the tries: 3 free
        // and 1 past them make 4 of 32. The address limit would allow 6, so the account limit
        // decides. The counter is raised with Interlocked because the body runs on several
        // threads.
        var begun = 0;
        Parallel.For(0, 32, _ =>
        {
            if (throttle.TryBegin("maly", Guesser) is null)
            {
                Interlocked.Increment(ref begun);
            }
        });

        Assert.Equal(Settings.FreeFailuresPerAccount + 1, begun);
    }

    [Fact]
    public void A_success_clears_the_account_and_a_quiet_spell_forgets_the_failures()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock, Settings);
        for (var i = 0; i < Settings.FreeFailuresPerAccount; i++)
        {
            throttle.TryBegin("vanna", Owner);
        }

        throttle.Succeeded("vanna", Owner);
        // ToList runs the tries now, at this clock reading; a lazy Select would put them off until
        // the assertions, after the clock has moved.
        var afterSuccess = Enumerable.Range(0, Settings.FreeFailuresPerAccount).Select(_ => throttle.TryBegin("vanna", null)).ToList();
        // This fourth try uses up the allowance, so the next would have to wait unless the quiet
        // spell wiped the count.
        throttle.TryBegin("vanna", null);
        clock.Advance(TimeSpan.FromSeconds(Settings.ForgetAfterSeconds + 1));
        var afterQuiet = Enumerable.Range(0, Settings.FreeFailuresPerAccount).Select(_ => throttle.TryBegin("vanna", null)).ToList();

        var pastFree = throttle.TryBegin("vanna", null);

        Assert.All(afterSuccess, Assert.Null);
        Assert.All(afterQuiet, Assert.Null);
        Assert.Null(pastFree);
        Assert.NotNull(throttle.TryBegin("vanna", null));
    }

    [Fact]
    public void Addresses_of_one_ipv6_network_count_together()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock, Settings);
        // Six tries, one past the five free ones, each with its own user and address, so only a
        // count shared by the network can refuse the next.
        for (var i = 0; i <= Settings.FreeFailuresPerAddress; i++)
        {
            throttle.TryBegin("user" + i, IPAddress.Parse("2001:db8:1:2::" + (i + 1).ToString("x")));
        }

        // This address shares the first 64 bits with those above and is refused; the next differs
        // in the last of those bits and passes.
        Assert.NotNull(throttle.TryBegin("someone", IPAddress.Parse("2001:db8:1:2:ffff::1")));
        Assert.Null(throttle.TryBegin("someone", IPAddress.Parse("2001:db8:1:3::1")));
    }

    private sealed class ManualClock : TimeProvider
    {
        private long ticks = 1_000_000;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks without
        /// converting. Only timestamps are under control here; the wall-clock time of TimeProvider
        /// is not overridden.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => ticks;

        public void Advance(TimeSpan by) => ticks += by.Ticks;
    }
}
