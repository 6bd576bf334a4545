/*
 * Serves one folder over loopback HTTP and applies the faults asked for by a request's query or by
 * a path rule. StartAsync builds the server, starts it and only then fills in BaseUri. ServeAsync
 * takes each request through a fixed order: log it, choose its misbehaviour, then gate, forced
 * status, missing file, HEAD, wrong method, and last the body. A plain body goes out in one call,
 * a changed one through the chunk loop of SendMisbehavingBodyAsync. Requests run at the same time,
 * so the log, the rules and the gates are concurrent collections.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kinora.TestServer;

/// <summary>Serves the files of one folder on 127.0.0.1, and misbehaves when a request asks it to.</summary>
public sealed class TestFileServer : IAsyncDisposable
{
    /// <summary>
    /// The most bytes read and sent in one pass. A 40,000-byte file goes out as 16,384, 16,384 and
    /// 7,232.
    /// </summary>
    private const int ChunkSize = 16 * 1024;
    private readonly WebApplication _app;
    private readonly string _root;
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Query strings by path prefix, matched case-sensitively and parsed again for each request, so
    /// a change affects the next one.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _rules = new(StringComparer.Ordinal);

    private TestFileServer(WebApplication app, string root)
    {
        _app = app;
        _root = Path.GetFullPath(root);
    }

    /// <summary>
    /// Null until StartAsync has the bound address. It ends in a slash, so relative paths resolve
    /// below it.
    /// </summary>
    public Uri BaseUri { get; private set; } = null!;

    public Gates Gates { get; } = new();

    /// <summary>Every request received so far, as "METHOD /path?query".</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    public static async Task<TestFileServer> StartAsync(string root, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new TestFileServer(app, root);
        // Run with a handler only registers it as the end of the pipeline; StartAsync below starts
        // listening and returns.
        app.Run(server.ServeAsync);
        await app.StartAsync();
        // Read after the start, because a port picked by the system is known only once the socket
        // is bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUri = new Uri(address.EndsWith('/') ? address : address + "/");
        return server;
    }

    /// <summary>
    /// Makes every request whose path starts with <paramref name="pathPrefix"/> misbehave as if it carried
    /// <paramref name="query"/> (for clients whose query is not theirs to choose); null stops it.
    /// </summary>
    public void MisbehaveAt(string pathPrefix, string? query)
    {
        if (query is null) _rules.TryRemove(pathPrefix, out _);
        else _rules[pathPrefix] = query;
    }

    public Uri UrlFor(string relativePath, string? query = null) =>
        new(BaseUri, relativePath.TrimStart('/') + (query is null ? "" : "?" + query));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        // Logged before any early return, so gate posts, forced statuses and 404s are listed too.
        _requests.Enqueue($"{request.Method} {request.Path}{request.QueryString}");
        // A matching rule replaces the request's own query; the two are not merged.
        var misbehaviour = Misbehaviour.From(RuleFor(request.Path.Value ?? "") ?? request.Query);
        var response = context.Response;
        response.Headers["X-Received-Host"] = request.Host.Value; // lets tests see the Host header that arrived

        // POST /_gates/NAME opens the gate NAME. It is handled before the forced status, so a
        // status rule cannot keep a gate shut.
        if (HttpMethods.IsPost(request.Method) && request.Path.StartsWithSegments("/_gates", out var gateName))
        {
            Gates.Open(gateName.Value!.TrimStart('/'));
            return;
        }

        if (misbehaviour.Status is { } status)
        {
            response.StatusCode = status;
            await response.WriteAsync($"status {status}");
            return;
        }

        // Dot segments are resolved before the prefix test. The added separator matters: with root
        // /data, the path /data-old/x starts with the root's text but is refused.
        var path = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(request.Path.Value ?? "").TrimStart('/')));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var length = new FileInfo(path).Length;
        if (HttpMethods.IsHead(request.Method))
        {
            if (misbehaviour.HoldGate is { } gate) await Gates.WaitAsync(gate, context.RequestAborted);
            if (!misbehaviour.NoLengthOnHead) response.ContentLength = length;
            return;
        }
        if (!HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        // A dropped body still announces its full length, so the client can tell it is short. A
        // cut one must not, as Kestrel treats ending with fewer bytes than announced as an error.
        if (misbehaviour.CutAfter is null) response.ContentLength = length;
        else response.Headers.Connection = "close";
        response.ContentType = "application/octet-stream";
        if (!misbehaviour.ChangesBody)
        {
            await response.SendFileAsync(path, context.RequestAborted);
            return;
        }
        await SendMisbehavingBodyAsync(context, path, misbehaviour);
    }

    private IQueryCollection? RuleFor(string path)
    {
        // When no prefix matches, the default pair has a null Value, and the caller falls back to
        // the request's query.
        var rule = _rules.FirstOrDefault(r => path.StartsWith(r.Key, StringComparison.Ordinal)).Value;
        return rule is null ? null : new QueryCollection(Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(rule));
    }

    /// <summary>
    /// Checks run before each read in the order hold, drop, cut, slow, so hold and drop at the same
    /// byte wait for the gate and then break the connection.
    /// </summary>
    private async Task SendMisbehavingBodyAsync(HttpContext context, string path, Misbehaviour misbehaviour)
    {
        var cancel = context.RequestAborted;
        await using var file = File.OpenRead(path);
        var buffer = new byte[ChunkSize];
        long sent = 0;
        var held = false;
        while (true)
        {
            if (misbehaviour.HoldGate is { } gate && !held && sent >= misbehaviour.HoldAt)
            {
                // Flushed so that the client has the headers and the first bytes while the gate is
                // shut.
                await context.Response.Body.FlushAsync(cancel);
                await Gates.WaitAsync(gate, cancel);
                held = true;
            }
            if (misbehaviour.DropAfter is { } drop && sent >= drop)
            {
                await context.Response.Body.FlushAsync(cancel);
                context.Abort();
                return;
            }
            if (misbehaviour.CutAfter is { } cut && sent >= cut) return;
            if (misbehaviour.SlowMilliseconds > 0) await Task.Delay(misbehaviour.SlowMilliseconds, cancel);

            var limit = ChunkSize;
            // Shortens the chunk to end exactly on the mark: drop=20000 sends 16,384, then 3,616,
            // then aborts. The limit stays at least 1, since an empty read would pass for the end
            // of the file.
            if ((misbehaviour.DropAfter ?? misbehaviour.CutAfter) is { } d) limit = (int)Math.Min(limit, Math.Max(1, d - sent));
            if (misbehaviour.HoldGate is not null && !held) limit = (int)Math.Min(limit, Math.Max(1, misbehaviour.HoldAt - sent));
            var read = await file.ReadAsync(buffer.AsMemory(0, limit), cancel);
            // A file that ends before the mark is sent whole, with no drop, cut or hold.
            if (read == 0) return;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), cancel);
            await context.Response.Body.FlushAsync(cancel);
            sent += read;
        }
    }
}
