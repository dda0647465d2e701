using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Pellora.Backend.Hosting;

/// <summary>What the front's sweeper needs to know of one connection it is serving.</summary>
internal sealed class HotConnection(ConnectionContext connection, Socket socket) : IDisposable
{
    private long waitingSince;
    private volatile bool partialHead;
    private long sendDeadline;
    private SocketAsyncEventArgs? packets;
    private TaskCompletionSource? packetsDone;

    public ConnectionContext Connection { get; } = connection;

    public Socket Socket { get; } = socket;

    /// <summary>Requests answered on this connection; written by its own loop only.</summary>
    public long Answered { get; set; }

    /// <summary>Set by the sweeper: a request has been arriving for long enough to be handed to Kestrel.</summary>
    public bool HandOverRequested { get; private set; }

    /// <summary>Waiting for the next request, with nothing of it read yet.</summary>
    public void Waiting()
    {
        partialHead = false;
        Volatile.Write(ref waitingSince, Stopwatch.GetTimestamp());
    }

    /// <summary>The first piece of a request has come: from now on it is timed as one arriving.</summary>
    public void Partial()
    {
        partialHead = true;
        Volatile.Write(ref waitingSince, Stopwatch.GetTimestamp());
    }

    public void Working() => Volatile.Write(ref waitingSince, 0);

    public void Sending(TimeSpan allowed) => Volatile.Write(ref sendDeadline, Stopwatch.GetTimestamp() + (long)(allowed.TotalSeconds * Stopwatch.Frequency));

    public void Sent() => Volatile.Write(ref sendDeadline, 0);

    /// <summary>
    /// Called from the sweeper's thread: a request still arriving after <paramref name="partialLimit"/> goes to
    /// Kestrel, whose header and body timeouts then apply; a connection idle for <paramref name="idleLimit"/> is
    /// closed, as Kestrel closes one after its keep-alive time.
    /// </summary>
    public void Sweep(long now, TimeSpan partialLimit, TimeSpan idleLimit)
    {
        var since = Volatile.Read(ref waitingSince);
        var partial = partialHead;
        if (since != 0 && Stopwatch.GetElapsedTime(since, now) > (partial ? partialLimit : idleLimit))
        {
            HandOverRequested = partial;
            Connection.Transport.Input.CancelPendingRead();
        }

        var deadline = Volatile.Read(ref sendDeadline);
        if (deadline != 0 && now > deadline)
        {
            Connection.Abort(new ConnectionAbortedException("The client reads the answer too slowly."));
        }
    }

    /// <summary>Sends the elements with sendfile for the file parts, and completes when all are sent.</summary>
    public Task SendPacketsAsync(SendPacketsElement[] elements)
    {
        var arguments = packets;
        if (arguments is null)
        {
            arguments = packets = new SocketAsyncEventArgs();
            arguments.Completed += (_, _) => packetsDone!.TrySetResult();
        }

        arguments.SendPacketsElements = elements;
        var done = packetsDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Socket.SendPacketsAsync(arguments))
        {
            return WaitAsync();
        }

        return Check();

        async Task WaitAsync()
        {
            await done.Task;
            await Check();
        }

        Task Check()
        {
            var error = arguments.SocketError;
            arguments.SendPacketsElements = null;
            return error == SocketError.Success ? Task.CompletedTask : Task.FromException(new SocketException((int)error));
        }
    }

    public void Dispose() => packets?.Dispose();
}
