using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Pellora.Backend.Hosting;

/// <summary>
/// Every request has a deadline at each stage, so that a client that stalls (or trickles on purpose)
/// holds a connection for seconds, not hours: its head must be whole within <see cref="HeadSeconds"/>,
/// and after <see cref="GraceSeconds"/> its body must keep arriving, and its answer keep being read, at
/// least at the minimum rates. The head and body deadlines are Kestrel's defaults.
/// </summary>
public sealed record RequestDeadlines
{
    /// <summary>Seconds from a connection's first byte (or the end of its last request) to the end of a request head.</summary>
    public double HeadSeconds { get; init; } = 30;

    /// <summary>Slowest accepted upload, in bytes per second, once the grace has passed.</summary>
    public double BodyBytesPerSecond { get; init; } = 240;

    /// <summary>
    /// Slowest accepted reading of an answer, in bytes per second, once the grace has passed. Kestrel allows every
    /// byte it has handed to the socket its share of time, and a client that stops reading an archive has megabytes
    /// in the kernel's buffers: at Kestrel's 240 that is hours. At 8 KiB/s (64 kbit/s, below any usable mobile link)
    /// it is minutes.
    /// </summary>
    public double ResponseBytesPerSecond { get; init; } = 8 * 1024;

    /// <summary>
    /// Seconds a body or an answer may take before the minimum rates apply. Kestrel checks once a second, so
    /// it must be more than one.
    /// </summary>
    public double GraceSeconds { get; init; } = 5;

    /// <summary>Sets the host's limits to these deadlines.</summary>
    public void ApplyTo(KestrelServerLimits limits)
    {
        var grace = TimeSpan.FromSeconds(GraceSeconds);
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(HeadSeconds);
        limits.MinRequestBodyDataRate = new MinDataRate(BodyBytesPerSecond, grace);
        limits.MinResponseDataRate = new MinDataRate(ResponseBytesPerSecond, grace);
    }
}
