using System.Buffers;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Pellora.Backend.Rooms;

/// <summary>
/// One signed-in connection of the room service. Everything sent to it goes through one queue drained by
/// one writer, so a client gets the room's messages in the order the room produced them, whichever
/// thread produced them, and a slow client never holds up its room. What a room's run queues for a
/// connection is written after the run, all of it in one write: a move that completes the turn reaches
/// each player as one frame, not two.
/// </summary>
public sealed class RoomSession
{
    private const int RoundTripSamples = 4;

    // The most messages one write carries; a slow client's backlog goes out in several.
    private const int MaxBatch = 32;

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);

    // The sessions a room's run on this thread sent to: their writes start when the run ends.
    [ThreadStatic]
    private static List<RoomSession>? heldWrites;

    [ThreadStatic]
    private static List<RoomSession>? spareHeld;

    // A plain queue under its own lock: a concurrent queue's first segment alone is a kilobyte, and most
    // of the time this one holds nothing at all. It holds a message for this connection alone, or one
    // serialised once for every seat of a room.
    private readonly Queue<object> outbox = new(4);
    private readonly IClientProxy client;
    private readonly HubCallerContext context;
    private readonly HubConnectionContext? connection;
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

        // A connection of this node is written to directly; a stand-in for a player on another node has none.
        connection = context.Items.TryGetValue(RoomConnectionCapture.ConnectionKey, out var own) ? own as HubConnectionContext : null;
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

            // The refusals are forgiven once the connection has slowed down, not at the first message the
            // refill lets through: a flood of any rate above the refill must end in a close.
            if (tokens >= Settings.MessageBurst / 2.0)
            {
                refusedInARow = 0;
            }

            if (tokens >= 1)
            {
                tokens -= 1;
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
    public void Send(string method, object? argument) => Enqueue(new InvocationMessage(method, [argument]));

    /// <summary>A message made once for several connections: each writes the same bytes.</summary>
    public static SerializedHubMessage Shared(string method, object? argument) => new(new InvocationMessage(method, [argument]));

    /// <summary>Queues a message serialised once for every seat it goes to (see <see cref="Shared"/>).</summary>
    public void Send(SerializedHubMessage message) => Enqueue(message);

    /// <summary>
    /// Holds this thread's writes until <see cref="ReleaseWrites"/>: a room's run sends to the same players
    /// more than once (a move, then the turn completed), and one write carries all of it. False when this
    /// thread holds its writes already (the outer holder releases them).
    /// </summary>
    internal static bool HoldWrites()
    {
        if (heldWrites is not null)
        {
            return false;
        }

        heldWrites = spareHeld ?? new List<RoomSession>(2);
        spareHeld = null;
        return true;
    }

    /// <summary>Starts the writes held since <see cref="HoldWrites"/>, in the order the sessions were first sent to.</summary>
    internal static void ReleaseWrites()
    {
        if (heldWrites is not { } held)
        {
            return;
        }

        heldWrites = null;
        foreach (var session in held)
        {
            _ = session.DrainAsync();
        }

        held.Clear();
        spareHeld = held;
    }

    private void Enqueue(object message)
    {
        if (ended)
        {
            return;
        }

        bool start;
        lock (outbox)
        {
            outbox.Enqueue(message);
            start = !draining;
            draining = true;
        }

        if (!start)
        {
            return;
        }

        if (heldWrites is { } held)
        {
            held.Add(this);
        }
        else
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
        var batch = ArrayPool<object>.Shared.Rent(MaxBatch);
        try
        {
            int count;
            while ((count = TakeNext(batch)) > 0)
            {
                try
                {
                    var write = Write(batch, count);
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
        }
        finally
        {
            Array.Clear(batch, 0, MaxBatch);
            ArrayPool<object>.Shared.Return(batch);
        }

        if (closeRequested && !ended)
        {
            ended = true;
            _ = AbortSoonAsync(context);
        }
    }

    private ValueTask Write(object[] batch, int count)
    {
        if (connection is null)
        {
            return SendThroughProxyAsync(batch, count);
        }

        if (count == 1)
        {
            return batch[0] is SerializedHubMessage shared ? connection.WriteAsync(shared) : connection.WriteAsync((HubMessage)batch[0]);
        }

        // Several messages as one write: each protocol frames its messages itself, so their bytes side by
        // side read as the same messages in the same order, and the connection flushes once.
        var protocol = connection.Protocol;
        var parts = new ReadOnlyMemory<byte>[count];
        var length = 0;
        for (var i = 0; i < count; i++)
        {
            parts[i] = batch[i] is SerializedHubMessage shared ? shared.GetSerializedMessage(protocol) : protocol.GetMessageBytes((HubMessage)batch[i]);
            length += parts[i].Length;
        }

        var bytes = ArrayPool<byte>.Shared.Rent(length);
        var at = 0;
        foreach (var part in parts)
        {
            part.Span.CopyTo(bytes.AsSpan(at));
            at += part.Length;
        }

        var write = connection.WriteAsync(new SerializedHubMessage([new SerializedMessage(protocol.Name, bytes.AsMemory(0, length))]));
        if (write.IsCompleted)
        {
            ArrayPool<byte>.Shared.Return(bytes);
            return write;
        }

        return ReturnAfterAsync(write, bytes);
    }

    private static async ValueTask ReturnAfterAsync(ValueTask write, byte[] bytes)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>A stand-in's messages go through its proxy one by one (the proxy may act on some of them).</summary>
    private async ValueTask SendThroughProxyAsync(object[] batch, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var invocation = batch[i] as InvocationMessage ?? (InvocationMessage)((SerializedHubMessage)batch[i]).Message!;
            await client.SendCoreAsync(invocation.Target, invocation.Arguments).ConfigureAwait(false);
        }
    }

    /// <summary>Moves up to a batch of queued messages out; 0 (and the writer's turn over) when the queue is empty.</summary>
    private int TakeNext(object[] batch)
    {
        lock (outbox)
        {
            var count = 0;
            while (count < MaxBatch && outbox.TryDequeue(out var message))
            {
                batch[count++] = message;
            }

            if (count == 0)
            {
                draining = false;
            }

            return count;
        }
    }
}
