using System.Collections.Concurrent;

namespace Pellora.Game.Tests.Hub;

/// <summary>Counts the requests the game sends, by the last segment of their path, and passes them on.</summary>
public sealed class RequestCounter : DelegatingHandler
{
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);

    public RequestCounter()
        : base(new SocketsHttpHandler())
    {
    }

    /// <summary>A client of its own for one game start.</summary>
    public HttpClient Client() => new(this, disposeHandler: false);

    /// <summary>How many requests for this operation have been sent so far.</summary>
    public int this[string operation] => counts.GetValueOrDefault(operation);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var operation = request.RequestUri?.Segments.LastOrDefault()?.TrimEnd('/') ?? "";
        counts.AddOrUpdate(operation, 1, (_, n) => n + 1);
        return base.SendAsync(request, cancellationToken);
    }
}
