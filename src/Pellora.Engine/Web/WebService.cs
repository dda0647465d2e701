using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Text;

namespace Pellora.Engine;

/// <summary>
/// HTTP for the game on one shared <see cref="HttpClient"/>. Transfers run on worker threads; their
/// results queue up and are handed to the game in <see cref="Tick"/>, on the main thread, never in
/// the frame that started the request, so game code sees web results exactly like any other
/// frame-stepped event.
/// </summary>
public sealed class WebService : IFrameSystem
{
    private const int ChunkSize = 64 * 1024;

    private readonly HttpClient client;
    private readonly ConcurrentQueue<Delivery> finished = new();
    private readonly List<Delivery> waiting = [];
    private readonly List<WebRequest> active = [];
    private int backgroundJobs;
    private long frame = -1;

    public WebService(HttpClient client)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
    }

    /// <summary>
    /// The client every request goes out on, for work that must reach the same servers without being a
    /// request of the game's own (the embedded host's client waits for that host to start).
    /// </summary>
    public HttpClient Client => client;

    /// <summary>
    /// Simulates a device without network: <see cref="Reachability"/> reports none and every request
    /// fails (in a later frame, like a real failure) without being sent.
    /// </summary>
    public bool Offline { get; set; }

    /// <summary>The device's network state as the operating system reports it.</summary>
    public NetworkReachability Reachability =>
        Offline ? NetworkReachability.NotReachable
        : HasUsableInterface() ? NetworkReachability.ReachableViaLocalAreaNetwork
        : NetworkReachability.NotReachable;

    /// <summary>
    /// Raised on the worker's thread when a result has been queued for the main thread (the engine
    /// hears it as <see cref="GameEngine.Wake"/>, so a sleeping host hands it out at once).
    /// </summary>
    public event Action? ResultQueued;

    /// <summary>Requests and background jobs (clip decoding) started and not yet delivered.</summary>
    public int PendingCount => active.Count + Volatile.Read(ref backgroundJobs);

    public WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        Send(HttpMethod.Get, url, null, headers);

    /// <summary>POSTs the fields, in order, as an URL-encoded form.</summary>
    public WebRequest PostForm(
        string url,
        IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var body = new FormUrlEncodedContent(fields.ToArray());
        return Send(HttpMethod.Post, url, body, headers);
    }

    /// <summary>PUTs the UTF-8 bytes of <paramref name="json"/> as "application/json".</summary>
    public WebRequest PutJson(string url, string json, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return Send(HttpMethod.Put, url, body, headers);
    }

    /// <summary>Sends any request; headers whose name starts with "Content-" describe the body.</summary>
    public WebRequest Send(
        HttpMethod method,
        string url,
        HttpContent? body,
        IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        Start(method, url, body, headers, destinationFile: null, afterDownload: null);

    /// <summary>
    /// Streams a GET's body into <paramref name="destinationFile"/> instead of memory. On a failed
    /// transfer the file is deleted.
    /// </summary>
    public WebRequest DownloadToFile(string url, string destinationFile) =>
        Start(HttpMethod.Get, url, null, null, destinationFile, afterDownload: null);

    public void Tick(double deltaTime, double unscaledDeltaTime, long frame)
    {
        this.frame = frame;
        foreach (var request in active)
        {
            request.RefreshProgress();
        }

        while (finished.TryDequeue(out var delivery))
        {
            waiting.Add(delivery);
        }

        if (waiting.Count == 0)
        {
            return;
        }

        // Callbacks may start new requests or defer new work; those land in the next frame at the
        // earliest, because only what was ready before this loop is looked at.
        var ready = waiting.Where(d => d.NotBefore < frame).ToArray();
        waiting.RemoveAll(d => d.NotBefore < frame);
        // Every result is handed out before a failing handler is reported, so one faulty
        // callback cannot swallow the answers of the others.
        Exception? failure = null;
        foreach (var delivery in ready)
        {
            try
            {
                delivery.Deliver();
            }
            catch (Exception e)
            {
                if (failure is null)
                {
                    failure = e;
                }
                else
                {
                    Log.Error($"Error in a web result handler: {e}");
                }
            }
        }

        if (failure is not null)
        {
            if (GameEngine.Current is { } engine)
            {
                engine.ReportError(failure, "a web result handler");
            }
            else
            {
                Log.Error($"Error in a web result handler: {failure}");
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame than this one.</summary>
    internal void Defer(Action action) => Enqueue(new Delivery(frame, action));

    /// <summary>
    /// Runs <paramref name="work"/> on a worker, then <paramref name="done"/> on the main thread in a
    /// later frame; <paramref name="work"/> keeps its own failures.
    /// </summary>
    internal void RunInBackground(Action work, Action done)
    {
        var startFrame = frame;
        Interlocked.Increment(ref backgroundJobs);
        _ = Task.Run(() =>
        {
            try
            {
                work();
            }
            finally
            {
                Enqueue(new Delivery(startFrame, () =>
                {
                    Interlocked.Decrement(ref backgroundJobs);
                    done();
                }));
            }
        });
    }

    /// <param name="afterDownload">
    /// Runs on the worker after a successful transfer into <paramref name="destinationFile"/>; a
    /// returned text turns the request into a failure with that error.
    /// </param>
    internal WebRequest Start(
        HttpMethod method,
        string url,
        HttpContent? body,
        IEnumerable<KeyValuePair<string, string>>? headers,
        string? destinationFile,
        Func<string?>? afterDownload)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(method.Method, url, frame);
        active.Add(request);
        var headerList = headers?.ToArray() ?? [];
        if (Offline)
        {
            body?.Dispose();
            Complete(request, WebResult.Failed("Network is not reachable"));
            return request;
        }

        _ = Task.Run(async () =>
        {
            WebResult result;
            try
            {
                result = await Transfer(request, method, url, body, headerList, destinationFile, afterDownload).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (request.Token.IsCancellationRequested)
            {
                result = WebResult.Failed("Request aborted");
            }
            catch (OperationCanceledException)
            {
                result = WebResult.Failed("Request timed out");
            }
            catch (Exception e)
            {
                // The worker is the boundary: whatever went wrong reaches the game as an error text.
                result = WebResult.Failed(e.Message);
            }
            finally
            {
                body?.Dispose();
            }

            if (result.Error is not null && destinationFile is not null)
            {
                TryDelete(destinationFile);
            }

            Complete(request, result);
        });
        return request;
    }

    private static bool HasUsableInterface()
    {
        try
        {
            // The game's own servers may live on this machine, so a loopback-only machine still
            // counts as connected; the reachability page tells the rest.
            return NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up
                || n.NetworkInterfaceType == NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete the partial download \"{path}\": {e.Message}");
        }
    }

    private static Encoding EncodingOf(HttpContent content)
    {
        var charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, which every server of ours sends anyway.
            }
        }

        return Encoding.UTF8;
    }

    private static string Decode(byte[] bytes, Encoding encoding)
    {
        var preamble = encoding.Preamble;
        var start = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, start, bytes.Length - start);
    }

    private async Task<WebResult> Transfer(
        WebRequest request,
        HttpMethod method,
        string url,
        HttpContent? body,
        KeyValuePair<string, string>[] headers,
        string? destinationFile,
        Func<string?>? afterDownload)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return WebResult.Failed($"Invalid URL \"{url}\"");
        }

        using var message = new HttpRequestMessage(method, uri) { Content = body };
        foreach (var (name, value) in headers)
        {
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) && body is not null)
            {
                body.Headers.Remove(name);
                body.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                // Taken as given: the quiz server signs a "date" header that is not an HTTP date.
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, request.Token).ConfigureAwait(false);
        var length = response.Content.Headers.ContentLength ?? -1;
        request.ReportProgress(0, length);
        var responseHeaders = response.Headers.Concat(response.Content.Headers)
            .GroupBy(h => h.Key.ToLowerInvariant())
            .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)));
        var error = response.IsSuccessStatusCode
            ? null
            : $"HTTP/{response.Version.ToString(2)} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

        await using var source = await response.Content.ReadAsStreamAsync(request.Token).ConfigureAwait(false);
        Stream sink = destinationFile is not null && error is null
            ? new FileStream(destinationFile, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true)
            : new MemoryStream(length is > 0 and < int.MaxValue ? (int)length : 0);
        await using (sink.ConfigureAwait(false))
        {
            var buffer = new byte[ChunkSize];
            long total = 0;
            int read;
            while ((read = await source.ReadAsync(buffer, request.Token).ConfigureAwait(false)) > 0)
            {
                await sink.WriteAsync(buffer.AsMemory(0, read), request.Token).ConfigureAwait(false);
                total += read;
                request.ReportProgress(total, length);
            }

            if (length >= 0 && total != length)
            {
                return WebResult.Failed($"The connection closed after {total} of {length} bytes", (int)response.StatusCode);
            }

            if (sink is FileStream file)
            {
                await file.FlushAsync(request.Token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
        }

        if (sink is MemoryStream memory)
        {
            var bytes = memory.ToArray();
            return new WebResult((int)response.StatusCode, error, bytes, Decode(bytes, EncodingOf(response.Content)), responseHeaders);
        }

        var failure = afterDownload?.Invoke();
        return failure is null
            ? new WebResult((int)response.StatusCode, null, [], string.Empty, responseHeaders)
            : WebResult.Failed(failure, (int)response.StatusCode);
    }

    private void Complete(WebRequest request, WebResult result) =>
        Enqueue(new Delivery(request.StartFrame, () =>
        {
            active.Remove(request);
            if (!request.IsDisposed)
            {
                request.Finish(result);
            }
        }));

    private void Enqueue(Delivery delivery)
    {
        finished.Enqueue(delivery);
        ResultQueued?.Invoke();
    }

    private sealed record Delivery(long NotBefore, Action Deliver);
}
