using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Pellora.Backend.Bench;

/// <summary>A self-signed loopback certificate made for one run, as PEM files (what an operator gives Kestrel) and loaded.</summary>
public sealed record BenchCertificate(string CertificatePath, string KeyPath, X509Certificate2 Certificate)
{
    public static BenchCertificate Create(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        // The start lies five minutes back, so a clock slightly behind still accepts it; the end
        // is a day ahead.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        var certificatePath = Path.Combine(folder, "loopback.crt");
        var keyPath = Path.Combine(folder, "loopback.key");
        File.WriteAllText(certificatePath, made.ExportCertificatePem());
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        // The loaded certificate does not depend on key and made, which are disposed on return.
        return new BenchCertificate(certificatePath, keyPath, X509Certificate2.CreateFromPemFile(certificatePath, keyPath));
    }
}
