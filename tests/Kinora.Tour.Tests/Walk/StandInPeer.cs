using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kinora.Tour.Tests.Walk;

/// <summary>
/// Stands in front of the object store on loopback. A request its rule picks (by method and path) is answered with
/// the rule's HTTP error status and an empty body; any other goes to the store byte for byte, so that its signature
/// still holds, and the store's answer comes back. Without a store every request needs a status from the rule.
/// </summary>
public sealed class StandInPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string, int?> _status;
    private readonly int? _storePort;

    public StandInPeer(Func<string, string, int?> status, int? storePort = null)
    {
        _status = status;
        _storePort = storePort;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose() => _listener.Stop();

    private async Task AcceptAsync()
    {
        try
        {
            while (true) _ = ServeAsync(await _listener.AcceptTcpClientAsync());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            while (await ReadHeadAsync(stream) is { } head)
            {
                var requestLine = head.Split("\r\n", 2)[0].Split(' ');
                var (method, path) = (requestLine[0], requestLine[1]);
                if ((_status(method, path) ?? (_storePort is null ? 502 : null)) is { } status)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Stand-in\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                if (!await ForwardAsync(head, method, stream)) return;
            }
        }
        catch (IOException) { } // the tour hung up
    }

    /// <summary>Passes one request (bodiless, as the tour's are) to the store and its answer back; false once the answer ran to the end of its connection.</summary>
    private async Task<bool> ForwardAsync(string head, string method, NetworkStream caller)
    {
        using var store = new TcpClient();
        await store.ConnectAsync(IPAddress.Loopback, _storePort!.Value);
        var upstream = store.GetStream();
        await upstream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var answer = await ReadHeadAsync(upstream) ?? throw new IOException("the store closed without an answer");
        await caller.WriteAsync(Encoding.ASCII.GetBytes(answer));
        var status = int.Parse(answer.Split(' ', 3)[1]);
        if (method == "HEAD" || status is 204 or 304) return true;
        if (ContentLength(answer) is not { } length)
        {
            await upstream.CopyToAsync(caller);
            return false;
        }
        var buffer = new byte[64 * 1024];
        for (long left = length; left > 0;)
        {
            var read = await upstream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)));
            if (read == 0) throw new IOException("the store's answer ended early");
            await caller.WriteAsync(buffer.AsMemory(0, read));
            left -= read;
        }
        return true;
    }

    /// <summary>A message's head up to and with its blank line, or null when the connection ends before one starts.</summary>
    private static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (head is not [.., '\r', '\n', '\r', '\n'])
        {
            if (await stream.ReadAsync(one) == 0) return head.Length == 0 ? null : throw new IOException("a message head was cut off");
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    private static long? ContentLength(string head) =>
        head.Split("\r\n").Select(line => line.Split(':', 2))
            .Where(parts => parts.Length == 2 && parts[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(parts => (long?)long.Parse(parts[1].Trim())).FirstOrDefault();
}
