using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Pellora.Backend.Content;
using Pellora.Backend.Files;
using Pellora.Backend.Quiz;

namespace Pellora.Backend.Hosting;

/// <summary>
/// Answers the few requests that every client repeats (the question list, the archives, the signed
/// quiz forms) straight from the connection, before Kestrel's HTTP layer: the list as one cached
/// buffer in a single send, an archive with the kernel's sendfile, a quiz answer as one buffer, so
/// none is copied through the response pipe.
/// The first request it does not fully understand hands the connection, unread, to Kestrel for
/// good, and with it every conditional, partial, malformed or other request keeps the routed answer.
/// </summary>
internal sealed class HotPathFront : IDisposable
{
    /// <summary>The slowest reading Kestrel accepts by default, after the same grace.</summary>
    private const double MinimumBytesPerSecond = 240;

    private static readonly TimeSpan SendGrace = TimeSpan.FromSeconds(5);

    private readonly IReadOnlyList<HotResource> resources;
    private readonly HttpDateHeader date;
    private readonly ILogger logger;
    private readonly ILogger failureLogger;
    private readonly bool logRequests;
    private readonly ConcurrentDictionary<HotConnection, byte> serving = new();
    private readonly Timer sweeper;
    private readonly Lock countGate = new();
    private long answeredByClosedConnections;

    public HotPathFront(
        IReadOnlyList<HotResource> resources, TimeProvider clock, ILogger<RequestLogMiddleware> logger, ILogger<ErrorAnswerMiddleware> failureLogger, bool logRequests)
    {
        this.failureLogger = failureLogger;
        this.resources = resources;
        date = new HttpDateHeader(clock);
        this.logger = logger;
        this.logRequests = logRequests;
        sweeper = new Timer(_ => Sweep(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>A request still arriving after this goes to Kestrel, whose header and body timeouts then apply.</summary>
    public TimeSpan PartialHandOver { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection idle this long between requests is closed: Kestrel's keep-alive time, set by the host.</summary>
    public TimeSpan IdleClose { get; set; } = TimeSpan.FromSeconds(130);

    /// <summary>Connections the front holds now.</summary>
    public int Serving => serving.Count;

    /// <summary>How many requests the front has answered itself.</summary>
    public long Answered
    {
        get
        {
            lock (countGate)
            {
                return answeredByClosedConnections + serving.Keys.Sum(state => state.Answered);
            }
        }
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => connection => ServeAsync(connection, next);

    private async Task ServeAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        // The socket is written directly, so only a plain TCP connection whose bytes are the HTTP bytes qualifies.
        var socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (socket is null || socket.ProtocolType != ProtocolType.Tcp || !OperatingSystem.IsLinux()
            || connection.Features.Get<ITlsConnectionFeature>() is not null || connection.Features.Get<ITlsHandshakeFeature>() is not null)
        {
            await next(connection);
            return;
        }

        var state = new HotConnection(connection, socket);
        serving.TryAdd(state, 0);
        bool handOver;
        try
        {
            handOver = await LoopAsync(state);
        }
        finally
        {
            lock (countGate)
            {
                serving.TryRemove(state, out _);
                answeredByClosedConnections += state.Answered;
            }

            state.Dispose();
        }

        if (handOver)
        {
            await next(connection);
        }
    }

    /// <summary>Serves requests until one is not ours (true: hand over) or the connection ends (false).</summary>
    private async Task<bool> LoopAsync(HotConnection state)
    {
        var connection = state.Connection;
        var input = connection.Transport.Input;
        // Kestrel asks this way when it shuts down; an idle connection then simply closes.
        var closeRequested = connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested ?? CancellationToken.None;
        using var closing = closeRequested.Register(static reader => ((PipeReader)reader!).CancelPendingRead(), input);
        var partial = false;
        while (true)
        {
            // A head that arrives in pieces is timed from its first piece, so trickling cannot keep a connection here.
            if (!partial)
            {
                state.Waiting();
            }

            ReadResult result;
            try
            {
                result = await input.ReadAsync();
            }
            catch (Exception exception) when (IsConnectionFailure(exception))
            {
                return false;
            }

            var buffer = result.Buffer;
            if (result.IsCanceled)
            {
                input.AdvanceTo(buffer.Start);
                return state.HandOverRequested && !closeRequested.IsCancellationRequested;
            }

            var parsing = HotRequestParser.Parse(buffer, resources, out var request, out var end);
            if (parsing == HotRequestParsing.Incomplete)
            {
                if (result.IsCompleted)
                {
                    // The client is gone; with bytes left over Kestrel reports the cut-off request as it always does.
                    input.AdvanceTo(buffer.Start);
                    return !buffer.IsEmpty;
                }

                input.AdvanceTo(buffer.Start, buffer.End);
                if (!partial && !buffer.IsEmpty)
                {
                    state.Partial();
                    partial = true;
                }

                continue;
            }

            partial = false;
            state.Working();

            if (parsing == HotRequestParsing.NotOurs)
            {
                input.AdvanceTo(buffer.Start);
                return true;
            }

            var started = Stopwatch.GetTimestamp();
            int? status;
            try
            {
                status = await AnswerAsync(state, request, end, connection.ConnectionClosed);
            }
            catch (Exception exception) when (IsConnectionFailure(exception))
            {
                return false;
            }

            if (status is null)
            {
                // Not found or not readable here: the routed handler says why, with its message.
                input.AdvanceTo(buffer.Start);
                return true;
            }

            if (logRequests)
            {
                RequestLogMiddleware.LogRequest(logger, request.IsPost ? HttpMethods.Post : request.IsHead ? HttpMethods.Head : HttpMethods.Get,
                    request.Resource.Path + request.Name, status.Value,
                    Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 1));
            }
        }
    }

    /// <summary>Sends the answer and returns its status, or null (nothing sent or consumed) to leave the request to routing.</summary>
    private async Task<int?> AnswerAsync(HotConnection state, HotRequest request, SequencePosition end, CancellationToken cancellationToken)
    {
        switch (request.Resource)
        {
            case HotDocumentResource documents:
                {
                    CachedDocument document;
                    try
                    {
                        document = await documents.FindAsync(cancellationToken);
                    }
                    catch (Exception exception) when (!IsConnectionFailure(exception))
                    {
                        // The store failed: the routed handler answers (and logs) that in the usual form.
                        return null;
                    }

                    state.Connection.Transport.Input.AdvanceTo(end);
                    state.Answered++;
                    if (EntityTags.AnyMatches(request.IfNoneMatch, document.ETag))
                    {
                        var notModified = Encoding.ASCII.GetBytes(
                            $"HTTP/1.1 304 Not Modified\r\nDate: {date.Value}\r\nETag: {document.ETag}\r\n\r\n");
                        state.Sending(SendAllowance(notModified.Length));
                        await state.Socket.SendAsync(notModified, SocketFlags.None);
                        state.Sent();
                        return StatusCodes.Status304NotModified;
                    }

                    var answer = DocumentAnswer(documents, document);
                    var bytes = request.IsHead ? answer.Answer.AsMemory(0, answer.HeadLength) : answer.Answer;
                    state.Sending(SendAllowance(bytes.Length));
                    await state.Socket.SendAsync(bytes, SocketFlags.None);
                    state.Sent();
                    return StatusCodes.Status200OK;
                }

            case HotFileResource files:
                {
                    ArchiveFile? file;
                    try
                    {
                        file = await files.FindAsync(request.Name!, cancellationToken);
                    }
                    catch (Exception exception) when (!IsConnectionFailure(exception))
                    {
                        return null;
                    }

                    if (file is null)
                    {
                        return null;
                    }

                    FileStream stream;
                    try
                    {
                        stream = new FileStream(file.FullPath, new FileStreamOptions
                        {
                            Mode = FileMode.Open,
                            Access = FileAccess.Read,
                            Share = FileShare.ReadWrite | FileShare.Delete,
                            Options = FileOptions.Asynchronous,
                            BufferSize = 0,
                        });
                    }
                    catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                    {
                        return null;
                    }

                    await using (stream)
                    {
                        var length = stream.Length;
                        if (length > int.MaxValue)
                        {
                            // Beyond what one sendfile element takes; the routed handler streams it.
                            return null;
                        }

                        state.Connection.Transport.Input.AdvanceTo(end);
                        state.Answered++;
                        var head = Encoding.ASCII.GetBytes(
                            "HTTP/1.1 200 OK\r\nContent-Length: " + length.ToString(CultureInfo.InvariantCulture) +
                            "\r\nContent-Type: " + files.ContentType + "\r\nDate: " + date.Value +
                            "\r\nAccept-Ranges: bytes\r\nETag: " + file.ETag +
                            "\r\nLast-Modified: " + file.LastModified.ToUniversalTime().ToString("R", CultureInfo.InvariantCulture) + "\r\n\r\n");
                        SendPacketsElement[] elements = request.IsHead || length == 0
                            ? [new SendPacketsElement(head)]
                            : [new SendPacketsElement(head), new SendPacketsElement(stream, 0, (int)length)];
                        state.Sending(SendAllowance(request.IsHead ? 0 : length));
                        await state.SendPacketsAsync(elements);
                        state.Sent();
                    }

                    return StatusCodes.Status200OK;
                }

            case HotQuizResource quiz:
                {
                    // Read off the buffer before the first wait: the handler's waits may move this to another thread.
                    var checkedForm = request.Body.IsSingleSegment
                        ? quiz.Services.Signature.Check(request.Body.FirstSpan, request.Date, request.Order)
                        : quiz.Services.Signature.Check(request.Body.ToArray(), request.Date, request.Order);
                    state.Connection.Transport.Input.AdvanceTo(end);
                    checkedForm = await quiz.Services.Signature.ConfirmAsync(checkedForm);
                    state.Answered++;
                    int status;
                    byte[] message;
                    int length;
                    try
                    {
                        var answer = await QuizServerApi.AnswerAsync(
                            quiz.Services, quiz.Operation, checkedForm.Form, checkedForm.Refusal, cancellationToken, (state.Connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address);
                        status = answer.StatusCode;
                        (message, length) = QuizMessage(status, answer.Render());
                        QuizAnswer.ReleaseLargeBuffer();
                    }
                    catch (Exception exception) when (!IsConnectionFailure(exception) || !cancellationToken.IsCancellationRequested)
                    {
                        // What the routed host's error middleware answers and logs for a handler that fails.
                        ErrorAnswerMiddleware.LogFailure(failureLogger, HttpMethods.Post, quiz.Path, exception);
                        status = StatusCodes.Status500InternalServerError;
                        (message, length) = QuizMessage(status, ErrorAnswer.Body(status, ErrorAnswerMiddleware.FailureMessage));
                    }

                    try
                    {
                        state.Sending(SendAllowance(length));
                        await state.Socket.SendAsync(message.AsMemory(0, length), SocketFlags.None);
                        state.Sent();
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(message);
                    }

                    return status;
                }

            default:
                return null;
        }
    }

    /// <summary>The whole answer, head and JSON, in one rented buffer (returned by the caller) for a single send.</summary>
    private (byte[] Message, int Length) QuizMessage(int status, ReadOnlySpan<byte> json)
    {
        Span<byte> head = stackalloc byte[256];
        var headLength = Encoding.ASCII.GetBytes(
            "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + ReasonPhrases.GetReasonPhrase(status) +
            "\r\nContent-Length: " + json.Length.ToString(CultureInfo.InvariantCulture) +
            "\r\nContent-Type: " + QuizAnswer.ContentType + "\r\nDate: " + date.Value + "\r\n\r\n", head);
        var message = ArrayPool<byte>.Shared.Rent(headLength + json.Length);
        head[..headLength].CopyTo(message);
        json.CopyTo(message.AsSpan(headLength));
        return (message, headLength + json.Length);
    }

    /// <summary>A send that has not finished by then belongs to a client that stopped reading.</summary>
    private static TimeSpan SendAllowance(long bytes) => SendGrace + TimeSpan.FromSeconds(bytes / MinimumBytesPerSecond);

    private HotDocumentAnswer DocumentAnswer(HotDocumentResource resource, CachedDocument document)
    {
        var now = date.Value;
        var last = resource.LastAnswer;
        if (last is not null && ReferenceEquals(last.Document, document) && ReferenceEquals(last.Date, now))
        {
            return last;
        }

        var head = Encoding.ASCII.GetBytes(
            "HTTP/1.1 200 OK\r\nContent-Length: " + document.Body.Length.ToString(CultureInfo.InvariantCulture) +
            "\r\nContent-Type: " + resource.ContentType + "\r\nDate: " + now +
            "\r\nCache-Control: no-cache\r\nETag: " + document.ETag + "\r\n\r\n");
        var built = new HotDocumentAnswer(document, now, [.. head, .. document.Body], head.Length);
        resource.LastAnswer = built;
        return built;
    }

    private static bool IsConnectionFailure(Exception exception) =>
        exception is SocketException or IOException or ObjectDisposedException or ConnectionAbortedException or OperationCanceledException;

    private void Sweep()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var (state, _) in serving)
        {
            state.Sweep(now, PartialHandOver, IdleClose);
        }
    }

    public void Dispose() => sweeper.Dispose();
}
