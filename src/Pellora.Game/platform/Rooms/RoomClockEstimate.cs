using System.Diagnostics;

namespace Pellora.Rooms;

/// <summary>
/// This client's estimate of the server's clock: each ping answer gives an offset (server time minus
/// the middle of the round trip); the offset of the fastest of the recent round trips is used, as its
/// error is at most half of that round trip.
/// </summary>
internal sealed class RoomClockEstimate
{
    private const int Samples = 8;

    private readonly (double RoundTrip, double Offset)[] samples = new (double, double)[Samples];
    private readonly object gate = new();
    private int count;
    private int next;
    private double offset;
    private double roundTrip;

    /// <summary>Milliseconds on this machine's monotonic clock.</summary>
    public static double LocalMilliseconds => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public double ServerMilliseconds
    {
        get
        {
            lock (gate)
            {
                return LocalMilliseconds + offset;
            }
        }
    }

    public double RoundTripSeconds
    {
        get
        {
            lock (gate)
            {
                return roundTrip / 1000;
            }
        }
    }

    /// <summary>A first guess from a one-way message (the welcome), used until a ping has been answered.</summary>
    public void Guess(double serverMilliseconds)
    {
        lock (gate)
        {
            if (count == 0)
            {
                offset = serverMilliseconds - LocalMilliseconds;
            }
        }
    }

    public void Add(double sentAt, double serverMilliseconds, double receivedAt)
    {
        lock (gate)
        {
            samples[next] = (receivedAt - sentAt, serverMilliseconds - ((sentAt + receivedAt) / 2));
            next = (next + 1) % Samples;
            count = Math.Min(count + 1, Samples);
            var best = samples[0];
            for (var i = 1; i < count; i++)
            {
                if (samples[i].RoundTrip < best.RoundTrip)
                {
                    best = samples[i];
                }
            }

            offset = best.Offset;
            roundTrip = best.RoundTrip;
        }
    }

    public void Reset()
    {
        lock (gate)
        {
            count = 0;
            next = 0;
        }
    }
}
