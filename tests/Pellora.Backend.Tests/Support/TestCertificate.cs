/*
 * Makes a short-lived self-signed certificate for TLS tests and clients that accept only it. The
 * constructor creates the key, signs the certificate with it and writes both as PEM files into a
 * temp folder of its own. Client compares the server's certificate with the SHA-256 thumbprint
 * taken then, so no root has to be installed. Dispose deletes the folder, so a host must have read
 * the files before that.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Pellora.Backend.Tests.Support;

/// <summary>A self-signed loopback certificate made at test time, written as the PEM files an operator gives Kestrel.</summary>
public sealed class TestCertificate : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("pellora-tls-");

    public TestCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Covers clients that connect by IP address; the DNS name below covers those that use
        // localhost.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        // The start lies five minutes back, so that a slightly slow clock does not find the
        // certificate not yet valid.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        CertificatePath = Path.Combine(folder.FullName, "server.crt");
        KeyPath = Path.Combine(folder.FullName, "server.key");
        File.WriteAllText(CertificatePath, made.ExportCertificatePem());
        File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
        Thumbprint = made.GetCertHashString(HashAlgorithmName.SHA256);
    }

    public string CertificatePath { get; }

    public string KeyPath { get; }

    /// <summary>The SHA-256 thumbprint a client pins instead of trusting a root.</summary>
    public string Thumbprint { get; }

    /// <summary>A client that accepts this certificate and no other.</summary>
    public HttpClient Client(Uri baseAddress, Version version) => new(new SocketsHttpHandler
    {
        SslOptions =
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == Thumbprint,
        },
    })
    {
        // With the exact policy a request fails rather than falling back to another HTTP version.
        BaseAddress = baseAddress,
        DefaultRequestVersion = version,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
    };

    public void Dispose() => folder.Delete(recursive: true);
}
