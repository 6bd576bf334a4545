using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kinora.ContentServer;

/// <summary>
/// The server's own TLS certificate, self-signed, kept as a PKCS #12 file (private key, readable by the owner
/// only) with the public certificate beside it as PEM, the file a client names to trust it. Made on first start,
/// and again when it no longer covers the configured host names or is about to expire; never part of the sources.
/// </summary>
public static class DemoCertificate
{
    public static string PublicPath(string certificatePath) => Path.ChangeExtension(certificatePath, ".pem");

    public static X509Certificate2 LoadOrCreate(string path, IReadOnlyList<string> hosts)
    {
        if (File.Exists(path))
        {
            var existing = X509CertificateLoader.LoadPkcs12FromFile(path, null);
            if (existing.NotAfter > DateTime.Now.AddDays(7) && hosts.All(h => existing.MatchesHostname(h)) && File.Exists(PublicPath(path)))
                return existing;
            existing.Dispose();
        }
        var created = Create(hosts);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WritePrivate(path, created.Export(X509ContentType.Pkcs12));
        File.WriteAllText(PublicPath(path), created.ExportCertificatePem() + "\n");
        return created;
    }

    private static X509Certificate2 Create(IReadOnlyList<string> hosts)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={hosts[0]}, O=Kinora demo content server", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var host in hosts)
        {
            if (System.Net.IPAddress.TryParse(host, out var address)) names.AddIpAddress(address);
            else names.AddDnsName(host);
        }
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(365));
        // Round trip through PKCS #12 so the key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
    }

    private static void WritePrivate(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var file = new FileStream(path, options);
        file.Write(bytes);
    }
}
