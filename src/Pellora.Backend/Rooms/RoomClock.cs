namespace Pellora.Backend.Rooms;

/// <summary>
/// The service's clock in Unix milliseconds, read from a monotonic timestamp so that a wall-clock step
/// (NTP) never shortens or stretches a running turn. Clients estimate it through the ping exchange.
/// </summary>
public sealed class RoomClock(TimeProvider time)
{
    private readonly long originTimestamp = time.GetTimestamp();
    private readonly double originMilliseconds = time.GetUtcNow().ToUnixTimeMilliseconds();

    public TimeProvider Time => time;

    public double NowMilliseconds => originMilliseconds + time.GetElapsedTime(originTimestamp).TotalMilliseconds;

    public long NowUnixMilliseconds => (long)NowMilliseconds;
}
