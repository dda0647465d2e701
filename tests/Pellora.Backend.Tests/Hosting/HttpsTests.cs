/*
 * Runs the list, a range of an archive and a quiz sign-up over TLS through one client, once for
 * each HTTP version. The test's certificate reaches the server through configuration alone, and
 * the client comes from the same certificate object.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Hosting;

/// <summary>An https:// address served with a certificate given through Kestrel's own settings, on HTTP/1.1 and HTTP/2.</summary>
public sealed class HttpsTests
{
    [Theory]
    [InlineData("1.1")]
    [InlineData("2.0")]
    public async Task The_list_an_archive_and_a_quiz_form_are_served_over_tls(string version)
    {
        using var certificate = new TestCertificate();
        // The keys carry the full "Kestrel:" prefix because GetSection then cuts it off, leaving
        // the section the host expects.
        var kestrel = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Kestrel:Certificates:Default:Path"] = certificate.CertificatePath,
            ["Kestrel:Certificates:Default:KeyPath"] = certificate.KeyPath,
        }).Build().GetSection("Kestrel");
        // Port 0 lets the system choose, so the client can be made only after the start, from
        // BaseAddress.
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, configure: o => o with { Urls = "https://127.0.0.1:0", Kestrel = kestrel });
        using var client = certificate.Client(backend.Backend.BaseAddress, Version.Parse(version));

        using var list = await client.GetAsync("content/questions?active=true&_limit=-1");
        // Both ends of a range are included, so 0 to 99 is 100 bytes, as in ZipBytes[..100] below.
        using var range = new HttpRequestMessage(HttpMethod.Get, "files/assetbundles/old6") { Headers = { Range = new(0, 99) } };
        using var piece = await client.SendAsync(range);
        var (token, _) = await new QuizClient(client).SignUpAsync();

        Assert.Equal("https", backend.Backend.BaseAddress.Scheme);
        // Comparing the answer's version catches a silent fallback from 2.0 to 1.1.
        Assert.Equal((HttpStatusCode.OK, Version.Parse(version)), (list.StatusCode, list.Version));
        Assert.NotNull(list.Headers.ETag);
        Assert.Contains("\"questions\"", await list.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.PartialContent, piece.StatusCode);
        Assert.Equal(TestContent.Demo.FindArchive("old6")!.ZipBytes[..100], await piece.Content.ReadAsByteArrayAsync());
        Assert.Equal(43, token.Length);
    }
}
