namespace Pellora.Engine;

/// <summary>
/// One HTTP request in flight. Its result becomes visible all at once, on the main thread, in a
/// frame after the one that started it: until then <see cref="IsDone"/> is false and the result
/// properties keep their defaults. A routine can yield the request to wait for it.
/// </summary>
public sealed class WebRequest : IWait, IDisposable
{
    private readonly CancellationTokenSource cancellation = new();
    private long received;
    private long expected = -1;

    internal WebRequest(string method, string url, long startFrame)
    {
        Method = method;
        Url = url;
        StartFrame = startFrame;
    }

    /// <summary>Raised once, on the main thread, when the result arrives (not after <see cref="Dispose"/>).</summary>
    public event Action<WebRequest>? Completed;

    public string Method { get; }

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>Download progress from 0 to 1, refreshed at the start of each frame; 0 while the size is unknown.</summary>
    public float Progress { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The transfer's error ("HTTP/1.1 404 Not Found", a connection failure...), or null when there was none.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the request is done without an error (a 2xx answer).</summary>
    public bool IsSuccess => IsDone && Error is null;

    /// <summary>The body as text (empty when there was none or it went to a file).</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The body as bytes (empty when there was none or it went to a file).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The response headers, names in lower case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    internal long StartFrame { get; }

    internal CancellationToken Token => cancellation.Token;

    internal bool IsDisposed { get; private set; }

    /// <summary>Cancels the transfer; the request still completes, in a later frame, with the error "Request aborted".</summary>
    public void Abort() => cancellation.Cancel();

    /// <summary>Cancels the transfer and drops its result: no <see cref="Completed"/> is raised.</summary>
    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            Completed = null;
            cancellation.Cancel();
        }
    }

    internal void ReportProgress(long receivedBytes, long expectedBytes)
    {
        Volatile.Write(ref expected, expectedBytes);
        Volatile.Write(ref received, receivedBytes);
    }

    internal void RefreshProgress()
    {
        var total = Volatile.Read(ref expected);
        var got = Volatile.Read(ref received);
        Progress = total > 0 ? (float)Math.Clamp((double)got / total, 0, 1) : 0f;
    }

    internal void Finish(WebResult result)
    {
        StatusCode = result.StatusCode;
        Error = result.Error;
        Bytes = result.Bytes;
        Text = result.Text;
        ResponseHeaders = result.Headers;
        Progress = result.Error is null ? 1f : Progress;
        IsDone = true;
        var handler = Completed;
        Completed = null;
        handler?.Invoke(this);
    }
}
