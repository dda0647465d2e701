using Microsoft.AspNetCore.SignalR;

namespace Pellora.Backend.Rooms;

/// <summary>
/// One signed-in connection of the room service. Everything sent to it goes through one queue drained by
/// one writer, so a client gets the room's messages in the order the room produced them, whichever
/// thread produced them, and a slow client never holds up its room.
/// </summary>
public sealed class RoomSession
{
    private const int RoundTripSamples = 4;

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);

    // A plain queue under its own lock: a concurrent queue's first segment alone is a kilobyte, and most
    // of the time this one holds nothing at all.
    private readonly Queue<(string Method, object? Argument)> outbox = new(4);
    private readonly IClientProxy client;
    private readonly HubCallerContext context;
    private readonly double[] roundTrips = [double.NaN, double.NaN, double.NaN, double.NaN];
    private readonly object gate = new();
    private int roundTripIndex;
    private double tokens;
    private long tokensAt;
    private int refusedInARow;
    private IRoom? room;
    private volatile bool closeRequested;
    private volatile bool ended;
    private bool draining;

    internal RoomSession(HubCallerContext context, IClientProxy client, string accountId, string nickName, RoomSettings settings, TimeProvider time)
    {
        this.context = context;
        AccountId = accountId;
        NickName = nickName;
        Settings = settings;
        Time = time;
        tokens = settings.MessageBurst;
        tokensAt = time.GetTimestamp();
        this.client = client;
    }

    public string ConnectionId => context.ConnectionId;

    /// <summary>The login token's account: the service's user id of this connection.</summary>
    public string AccountId { get; }

    public string NickName { get; }

    internal RoomSettings Settings { get; }

    internal TimeProvider Time { get; }

    /// <summary>The room this connection sits in (set and cleared by the room itself).</summary>
    public IRoom? Room
    {
        get => Volatile.Read(ref room);
        internal set => Volatile.Write(ref room, value);
    }

    /// <summary>A create or join of this connection is under way.</summary>
    internal bool Joining { get; set; }

    internal bool InLobby { get; set; }

    /// <summary>The server time of the last ping answered, waiting for the client's echo.</summary>
    internal double PendingPing { get; set; } = double.NaN;

    /// <summary>
    /// The round trip granted to this connection's moves: the smallest of its last measured round trips
    /// (so a client cannot widen it by delaying one echo), never more than the configured cap.
    /// </summary>
    public double MoveToleranceSeconds
    {
        get
        {
            lock (gate)
            {
                var best = double.NaN;
                foreach (var sample in roundTrips)
                {
                    if (!double.IsNaN(sample) && (double.IsNaN(best) || sample < best))
                    {
                        best = sample;
                    }
                }

                return double.IsNaN(best) ? 0 : Math.Min(best, Settings.MaxMoveToleranceSeconds);
            }
        }
    }

    internal void AddRoundTrip(double seconds)
    {
        if (seconds is < 0 or > 60 || double.IsNaN(seconds))
        {
            return;
        }

        lock (gate)
        {
            roundTrips[roundTripIndex] = seconds;
            roundTripIndex = (roundTripIndex + 1) % RoundTripSamples;
        }
    }

    /// <summary>Takes one message from the rate bucket; false when the connection sends faster than allowed.</summary>
    internal bool TryTakeMessage(out bool flood)
    {
        lock (gate)
        {
            var now = Time.GetTimestamp();
            tokens = Math.Min(Settings.MessageBurst, tokens + (Time.GetElapsedTime(tokensAt, now).TotalSeconds * Settings.MessagesPerSecond));
            tokensAt = now;
            if (tokens >= 1)
            {
                tokens -= 1;
                refusedInARow = 0;
                flood = false;
                return true;
            }

            refusedInARow++;
            flood = refusedInARow >= Settings.FloodCloseAfter;
            return false;
        }
    }

    /// <summary>
    /// Queues a message for this client and never blocks. The first sender to find the queue idle writes it
    /// out on its own thread (no hop to another thread in the common case); a write that has to wait for
    /// the socket leaves the rest of the queue to finish after it, in order.
    /// </summary>
    public void Send(string method, object? argument)
    {
        if (ended)
        {
            return;
        }

        bool start;
        lock (outbox)
        {
            outbox.Enqueue((method, argument));
            start = !draining;
            draining = true;
        }

        if (start)
        {
            _ = DrainAsync();
        }
    }

    /// <summary>Tells the client why, then closes its connection.</summary>
    internal void Close(CloseCause cause, string reason)
    {
        closeRequested = true;
        Send(RoomEvents.Closing, new Wire.ClosingMessage((int)cause, reason));
    }

    /// <summary>Cuts the connection without a word, as a network failure would: the seat is held for the rejoin window.</summary>
    public void Abort()
    {
        // Closing the hub connection itself would tell the client not to come back; cutting the socket does not.
        if (context.GetHttpContext() is { } http)
        {
            http.Abort();
        }
        else
        {
            context.Abort();
        }
    }

    /// <summary>Drops what is still queued when the connection is gone.</summary>
    internal void Ended()
    {
        ended = true;
        lock (outbox)
        {
            outbox.Clear();
        }
    }

    /// <summary>
    /// Cutting the connection at once could lose the reason still on its way; a well-behaved client closes
    /// by itself on reading it, any other is cut after a moment (and gets nothing done meanwhile).
    /// </summary>
    internal static async Task AbortSoonAsync(HubCallerContext connection)
    {
        await Task.Delay(CloseGrace).ConfigureAwait(false);
        connection.Abort();
    }

    /// <summary>The connection is being closed: its requests are no longer served.</summary>
    internal bool IsClosing => closeRequested;

    private async Task DrainAsync()
    {
        while (TakeNext(out var message))
        {
            try
            {
                var write = client.SendAsync(message.Method, message.Argument);
                if (!write.IsCompletedSuccessfully)
                {
                    await write.ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // The connection went away under the writer; its disconnect handler cleans up.
                Ended();
            }
        }

        if (closeRequested && !ended)
        {
            ended = true;
            _ = AbortSoonAsync(context);
        }
    }

    /// <summary>The next message to write; false (and the writer's turn over) when the queue is empty.</summary>
    private bool TakeNext(out (string Method, object? Argument) message)
    {
        lock (outbox)
        {
            if (outbox.TryDequeue(out message))
            {
                return true;
            }

            draining = false;
            return false;
        }
    }
}
