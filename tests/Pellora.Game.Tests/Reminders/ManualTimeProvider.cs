namespace Pellora.Game.Tests;

/// <summary>
/// Calendar time that moves only when a test says so, in the Cambodian time zone (UTC+7, no daylight
/// saving); its timers fire on the test's thread as <see cref="Advance"/> passes their due time.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    public static readonly TimeZoneInfo Phnom = TimeZoneInfo.CreateCustomTimeZone("ICT", TimeSpan.FromHours(7), "ICT", "ICT");

    private readonly List<ManualTimer> timers = [];
    private DateTimeOffset now;

    /// <summary>Starts at a local wall-clock time of the Cambodian zone.</summary>
    public ManualTimeProvider(DateTime localStart)
    {
        now = new DateTimeOffset(localStart, Phnom.BaseUtcOffset);
    }

    public override TimeZoneInfo LocalTimeZone => Phnom;

    public DateTime LocalNow => now.ToOffset(Phnom.BaseUtcOffset).DateTime;

    public int ActiveTimers => timers.Count(t => t.Due is not null);

    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves time on, firing every timer that falls due on the way, in order.</summary>
    public void Advance(TimeSpan by)
    {
        var end = now + by;
        while (true)
        {
            var next = timers.Where(t => t.Due is not null && t.Due <= end).OrderBy(t => t.Due).FirstOrDefault();
            if (next is null)
            {
                break;
            }

            now = next.Due!.Value;
            next.Due = null;
            next.Fire();
        }

        now = end;
    }

    /// <summary>Moves time on to a local wall-clock time.</summary>
    public void AdvanceTo(DateTime local) => Advance(new DateTimeOffset(local, Phnom.BaseUtcOffset) - now);

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner.now + dueTime;
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose() => Due = null;

        public ValueTask DisposeAsync()
        {
            Dispose();
            return default;
        }
    }
}
