using System.Collections.Concurrent;

namespace Pellora.Game.Tests.Hub;

/// <summary>
/// Counts the requests the game sends, by the last segment of their path, and passes them on. One
/// operation can be held back until released, so a test knows its answer comes only after a step of its own.
/// </summary>
public sealed class RequestCounter : DelegatingHandler
{
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string? held;

    public RequestCounter()
        : base(new SocketsHttpHandler())
    {
    }

    /// <summary>A client of its own for one game start.</summary>
    public HttpClient Client() => new(this, disposeHandler: false);

    /// <summary>Holds every request of this operation until <see cref="Release"/>.</summary>
    public void Hold(string operation) => held = operation;

    public void Release() => released.TrySetResult();

    /// <summary>How many requests for this operation have been sent so far.</summary>
    public int this[string operation] => counts.GetValueOrDefault(operation);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var operation = request.RequestUri?.Segments.LastOrDefault()?.TrimEnd('/') ?? "";
        counts.AddOrUpdate(operation, 1, (_, n) => n + 1);
        if (operation == held)
        {
            await released.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
