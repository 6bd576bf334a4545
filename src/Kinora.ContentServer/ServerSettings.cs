/*
 * Reads one configuration section into a record and checks the values on the way, so startup stops
 * at the first bad one with a SettingsException that names the setting. From does the reading
 * through small helpers that either return a usable value or throw. EndPoint later turns the
 * checked addresses into what Kestrel binds to, and relies on ListenUri having let through only IP
 * addresses and loopback names.
 */
using System.Net;

namespace Kinora.ContentServer;

/// <summary>
/// The server's settings, section "ContentServer", from kinora-content-server.json beside the program or in the
/// working folder, environment variables prefixed KINORA_ ("__" between sections) or the command line
/// (--ContentServer:Token=...). Nothing is built in but the certificate's host names.
/// </summary>
public sealed record ServerSettings(
    string Token,
    string ContentFolder,
    string BucketFolder,
    Uri Http,
    Uri? Https,
    string CertificatePath,
    IReadOnlyList<string> CertificateHosts,
    int? ParentProcess = null)
{
    public const string Section = "ContentServer";

    public static ServerSettings From(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        // An empty value counts as missing, just like an absent key.
        string Required(string key) =>
            section[key] is { Length: > 0 } value ? value : throw new SettingsException($"the setting {Section}:{key} is missing");

        var token = Required("Token");
        // Https is optional. Absent or empty gives null, and then Certificate is not required
        // either and its path stays empty.
        var https = section["Https"] is { Length: > 0 } h ? ListenUri(h, "Https", Uri.UriSchemeHttps) : null;
        return new ServerSettings(
            token,
            Folder(Required("Content"), "Content"),
            Folder(Required("Bucket"), "Bucket"),
            ListenUri(Required("Http"), "Http", Uri.UriSchemeHttp),
            https,
            https is null ? "" : Path.GetFullPath(Required("Certificate")),
            (section["CertificateHosts"] is { Length: > 0 } hosts ? hosts : "localhost;127.0.0.1")
                .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            section["ParentProcess"] is { Length: > 0 } parent ? ProcessId(parent) : null);
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "+12", "-12" and " 12" are refused, and "0" fails
    /// the test after it.
    /// </summary>
    private static int ProcessId(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0
            ? id
            : throw new SettingsException($"{Section}:ParentProcess must be a process id, not \"{text}\"");

    /// <summary>The address to listen on: an IP address, or localhost for the loopback one.</summary>
    public static IPEndPoint EndPoint(Uri uri) =>
        new(uri.IsLoopback && !IPAddress.TryParse(uri.Host, out _) ? IPAddress.Loopback : IPAddress.Parse(uri.Host.Trim('[', ']')), uri.Port);

    /// <summary>
    /// An IPv6 host carries brackets, so "[::1]" is trimmed to "::1" before parsing. Other host
    /// names are refused because EndPoint does no lookup and would throw on them.
    /// </summary>
    private static Uri ListenUri(string text, string key, string scheme)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != scheme ||
            !(uri.IsLoopback || IPAddress.TryParse(uri.Host.Trim('[', ']'), out _)))
            throw new SettingsException($"{Section}:{key} must be a {scheme} address with an IP address or localhost and a port (0 picks a free one), not \"{text}\"");
        return uri;
    }

    /// <summary>
    /// A relative path counts from the working folder, even when the setting came from the file
    /// beside the program.
    /// </summary>
    private static string Folder(string path, string key)
    {
        var full = Path.GetFullPath(path);
        return Directory.Exists(full) ? full : throw new SettingsException($"{Section}:{key}: the folder {full} does not exist");
    }
}

public sealed class SettingsException(string message) : Exception(message);
