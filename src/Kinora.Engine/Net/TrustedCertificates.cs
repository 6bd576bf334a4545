using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Kinora.Engine.Net;

/// <summary>
/// Server certificates trusted beside the system's roots, such as a demo server's own. Only chain errors are
/// forgiven, and only for a chain that ends in one of these; a certificate for another host name still fails.
/// Certificate checks are never turned off.
/// </summary>
public sealed class TrustedCertificates
{
    /// <summary>App setting read when the first request is made: path of a PEM or DER certificate to trust.</summary>
    public const string Setting = "Net:TrustedCertificate";

    private readonly X509Certificate2Collection _roots = new();

    public int Count
    {
        get { lock (_roots) return _roots.Count; }
    }

    /// <summary>Trusts the certificate in the file (PEM or DER); throws when the file holds none.</summary>
    public void AddFile(string path) => Add(X509CertificateLoader.LoadCertificateFromFile(path));

    public void Add(X509Certificate2 certificate)
    {
        lock (_roots) _roots.Add(certificate);
    }

    public void Clear()
    {
        lock (_roots) _roots.Clear();
    }

    internal bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null) return false;
        X509Certificate2Collection roots;
        lock (_roots)
        {
            if (_roots.Count == 0) return false;
            roots = new X509Certificate2Collection(_roots);
        }
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        return custom.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }
}
