using System.Net;

namespace Pellora.Backend.Bench;

/// <summary>Signed forms as HTTP/2 streams over TLS; the clients share one handler, which spreads them over connections.</summary>
public sealed class Http2FormSender(HttpClient client, Uri baseAddress) : IFormSender
{
    public static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        EnableMultipleHttp2Connections = true,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        // The bench's own certificate, made for this run.
        SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
    })
    {
        DefaultRequestVersion = HttpVersion.Version20,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
    };

    public async Task<(bool Ok, string Body)> PostSignedAsync(string path, params (string Key, string Value)[] fields)
    {
        var request = SignedForms.Sign(new Uri(baseAddress, path.TrimStart('/')), fields);
        request.Version = HttpVersion.Version20;
        request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        return await SignedForms.SendAsync(client, request);
    }

    // The client is shared by every sender and disposed by whoever made it.
    public void Dispose()
    {
    }
}
