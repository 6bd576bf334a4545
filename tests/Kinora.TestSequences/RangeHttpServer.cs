using System.Net;
using System.Net.Sockets;

namespace Kinora.TestSequences;

/// <summary>
/// A loopback HTTP server for one file that answers byte-range requests and counts them. With <see cref="StallFrom"/>
/// set, an answer that reaches that byte sends its headers and the bytes before it, then goes silent until disposed.
/// With <see cref="TrickleBytes"/> set, every body goes out that many bytes at a time, one piece per 50 ms.
/// With <see cref="MisplaceOnceFrom"/> set, the first answer starting at or past that byte carries the bytes from
/// 4 KiB earlier under its correct Content-Range; with <see cref="MisstateEndFrom"/>, answers starting there name
/// one byte fewer in their Content-Range than they carry.
/// </summary>
public sealed class RangeHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly List<string> _ranges = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _release = new();

    public RangeHttpServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; private set; }

    public long? StallFrom { get; set; }

    public int? TrickleBytes { get; set; }

    public long? MisplaceOnceFrom { get; set; }

    public long? MisstateEndFrom { get; set; }

    public string Add(string name, byte[] bytes)
    {
        lock (_files) _files["/" + name] = bytes;
        return $"http://127.0.0.1:{Port}/{name}";
    }

    /// <summary>The Range header of every request served so far.</summary>
    public IReadOnlyList<string> Ranges
    {
        get { lock (_ranges) return _ranges.ToArray(); }
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try { Answer(context); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            finally { context.Response.Close(); }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        byte[]? file;
        lock (_files) file = _files.GetValueOrDefault(context.Request.Url!.AbsolutePath);
        var range = context.Request.Headers["Range"] ?? "";
        lock (_ranges) _ranges.Add(range);
        if (file is null)
        {
            context.Response.StatusCode = 404;
            return;
        }
        // Only the "bytes=from-to" form the codec library sends.
        var parts = range.Replace("bytes=", "").Split('-');
        var from = long.Parse(parts[0]);
        var to = Math.Min(long.Parse(parts[1]), file.Length - 1);
        if (from >= file.Length)
        {
            context.Response.StatusCode = 416;
            return;
        }
        context.Response.StatusCode = 206;
        var statedEnd = from >= MisstateEndFrom ? to - 1 : to;
        context.Response.Headers["Content-Range"] = $"bytes {from}-{statedEnd}/{file.Length}";
        context.Response.ContentLength64 = to - from + 1;
        if (from >= MisplaceOnceFrom)
        {
            MisplaceOnceFrom = null;
            context.Response.OutputStream.Write(file, (int)from - 4096, (int)(to - from + 1));
            return;
        }
        if (StallFrom is { } stall && to >= stall)
        {
            context.Response.OutputStream.Write(file, (int)from, (int)Math.Max(0, stall - from));
            context.Response.OutputStream.Flush();
            _release.Wait();
            return;
        }
        var piece = TrickleBytes ?? (int)(to - from + 1);
        for (var at = from; at <= to; at += piece)
        {
            if (at > from) Thread.Sleep(50);
            context.Response.OutputStream.Write(file, (int)at, (int)Math.Min(piece, to - at + 1));
            context.Response.OutputStream.Flush();
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _release.Set();
        _listener.Stop();
        _listener.Close();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
