using System.Collections.Concurrent;
using System.Net;

namespace Kinora.Engine.Net;

/// <summary>
/// Sends connections for chosen host names to loopback addresses instead of resolving them, like curl's
/// connect-to. The request URL and so its Host header stay as they are, which keeps signatures valid
/// while virtual-hosted bucket names reach a local peer. Only loopback targets are accepted.
/// </summary>
public sealed class ConnectToMap
{
    /// <summary>App setting read when the first request is made: entries "host[:port]=127.0.0.1:port" separated by ";".</summary>
    public const string Setting = "Net:ConnectTo";

    private readonly ConcurrentDictionary<string, IPEndPoint> _targets = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Map host (any port when <paramref name="port"/> is null) to a loopback end point.</summary>
    public void Set(string host, int? port, IPEndPoint target)
    {
        if (!IPAddress.IsLoopback(target.Address))
            throw new ArgumentException($"connect-to target {target} is not a loopback address", nameof(target));
        _targets[Key(host, port)] = target;
    }

    public void Remove(string host, int? port) => _targets.TryRemove(Key(host, port), out _);

    public void Clear() => _targets.Clear();

    public IPEndPoint? Resolve(string host, int port) =>
        _targets.TryGetValue(Key(host, port), out var exact) ? exact
        : _targets.TryGetValue(Key(host, null), out var anyPort) ? anyPort
        : null;

    /// <summary>Add the entries of a text "host[:port]=address:port;...".</summary>
    public void AddEntries(string entries)
    {
        foreach (var entry in entries.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = entry.Split('=', 2);
            if (parts.Length != 2 || !IPEndPoint.TryParse(parts[1], out var target) || target.Port == 0)
                throw new FormatException($"connect-to entry \"{entry}\" is not host[:port]=address:port");
            var (host, port) = SplitHostPort(parts[0]);
            Set(host, port, target);
        }
    }

    private static (string Host, int? Port) SplitHostPort(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text[(colon + 1)..], out var port))
            return (text[..colon], port);
        return (text, null);
    }

    private static string Key(string host, int? port) => port is { } p ? $"{host}:{p}" : host;
}
