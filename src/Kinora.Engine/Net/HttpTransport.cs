/*
 * Builds the HTTP client that NetRequest sends through, adjusted by two app settings. ConnectTo is
 * asked for each new connection and can point its socket at another endpoint, while Trusted is
 * consulted during the TLS handshake. Pooled connections skip both steps, so a changed mapping
 * affects only connections opened later.
 */
using System.Net;
using System.Net.Sockets;

namespace Kinora.Engine.Net;

/// <summary>The one HTTP connection pool of the process, shared by every web request.</summary>
public static class HttpTransport
{
    public static ConnectToMap ConnectTo { get; } = CreateConnectTo();

    /// <summary>Certificates trusted beside the system's, from the setting "Net:TrustedCertificate".</summary>
    public static TrustedCertificates Trusted { get; } = CreateTrusted();

    /// <summary>
    /// Must stay below Trusted: static initializers run in textual order, and CreateClient binds a
    /// delegate to that instance.
    /// </summary>
    internal static HttpClient Client { get; } = CreateClient();

    private static TrustedCertificates CreateTrusted()
    {
        var trusted = new TrustedCertificates();
        var path = AppConfiguration.Get(TrustedCertificates.Setting);
        if (string.IsNullOrWhiteSpace(path)) return trusted;
        // An unreadable file costs only the extra trust; if these exceptions escaped, the type
        // initializer would fail and every request with it.
        try { trusted.AddFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error($"The certificate named by {TrustedCertificates.Setting} ({path}) can't be read, so it is not trusted: {e.Message}");
        }
        return trusted;
    }

    private static ConnectToMap CreateConnectTo()
    {
        var map = new ConnectToMap();
        var configured = AppConfiguration.Get(ConnectToMap.Setting);
        if (!string.IsNullOrWhiteSpace(configured)) map.AddEntries(configured);
        return map;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None, // byte counts are wire bytes
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
            SslOptions = { RemoteCertificateValidationCallback = Trusted.Validate },
        };
        // No overall deadline, so a long transfer can finish; NetRequest cancels one that stalls.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var requested = context.DnsEndPoint;
        // Only the socket's destination changes; TLS still checks the certificate against the
        // requested host name.
        EndPoint target = ConnectTo.Resolve(requested.Host, requested.Port) ?? (EndPoint)requested;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(target, cancel).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
