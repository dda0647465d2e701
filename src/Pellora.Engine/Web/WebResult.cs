namespace Pellora.Engine;

/// <summary>What a worker hands back to the main thread for one request.</summary>
internal sealed record WebResult(int StatusCode, string? Error, byte[] Bytes, string Text, IReadOnlyDictionary<string, string> Headers)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public static WebResult Failed(string error, int statusCode = 0) => new(statusCode, error, [], string.Empty, NoHeaders);
}
