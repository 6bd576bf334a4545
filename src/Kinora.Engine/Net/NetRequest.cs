using System.Buffers;
using System.Net.Http.Headers;

namespace Kinora.Engine.Net;

/// <summary>
/// One HTTP request, run in the background and read by polling (once per frame) from the main thread:
/// <see cref="IsDone"/>, <see cref="Result"/>, <see cref="Error"/>, the byte counts and the response.
/// </summary>
public sealed class NetRequest : IDisposable
{
    public const string AbortedError = "Request aborted";
    public const string TimeoutError = "Request timeout";

    /// <summary>How long a request may go without a byte moving either way before it fails: a half-open connection sends nothing.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(30);

    private static readonly HashSet<string> ContentHeaderNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Encoding", "Content-Language", "Content-MD5",
        "Content-Disposition", "Content-Range", "Content-Location", "Expires", "Last-Modified", "Allow",
    };

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private CountingByteContent? _upload;
    private Task _run = Task.CompletedTask;
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>();
    private long _downloaded;
    private long _responseCode;
    private string? _error;
    private NetRequestResult _result;
    private volatile bool _done;
    private int _finished;
    private bool _sent;

    public NetRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public static NetRequest Get(string url) => new(url, HttpMethod.Get.Method) { DownloadHandler = new DownloadHandlerBuffer() };

    public static NetRequest Head(string url) => new(url, HttpMethod.Head.Method);

    public static NetRequest Put(string url, byte[] body) => new(url, HttpMethod.Put.Method) { UploadData = body };

    /// <summary>Absolute URL; may be changed until the request is sent.</summary>
    public string Url { get; set; }

    public string Method { get; }

    public DownloadHandler? DownloadHandler { get; set; }

    public byte[]? UploadData { get; set; }

    public bool IsDone => _done;

    public NetRequestResult Result => _done ? _result : NetRequestResult.InProgress;

    /// <summary>Whether the request ended with a network, HTTP or local storage error.</summary>
    public bool HasError => _done && _result != NetRequestResult.Success;

    public bool IsHttpError => Result == NetRequestResult.ProtocolError;

    /// <summary>Error text when <see cref="HasError"/>: "HTTP/1.1 404 Not Found", a network message, "Request aborted" or "Request timeout".</summary>
    public string? Error => _done ? _error : null;

    /// <summary>HTTP status of the answer, 0 while none has arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    public long UploadedBytes => _upload?.Sent ?? 0;

    /// <summary>Response headers, empty until they arrive; names compare without regard to case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _responseHeaders);

    /// <summary>Completes when the request is done; for tools and tests, the app polls <see cref="IsDone"/>.</summary>
    public Task Completion => _run;

    public IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    public string? GetResponseHeader(string name) => ResponseHeaders.GetValueOrDefault(name);

    /// <summary>Sets a request header, or refuses it with a message when the HTTP client owns it.</summary>
    public bool TrySetRequestHeader(string name, string value, out string refusal)
    {
        if (RefusedHeaders.IsRefused(name))
        {
            refusal = RefusedHeaders.RefusalMessage(name);
            return false;
        }
        _requestHeaders[name] = value;
        refusal = "";
        return true;
    }

    public void Send()
    {
        if (_sent) throw new InvalidOperationException("A network request can be sent only once");
        _sent = true;
        var message = BuildMessage();
        _run = Task.Run(() => RunAsync(message));
    }

    /// <summary>
    /// Stops the request at once: it reads as done and aborted when this returns. A transfer still under way
    /// discards what it received (a partial file is deleted) on its own thread, so the caller never waits for it.
    /// </summary>
    public void Abort()
    {
        if (_done) return;
        _cancel.Cancel();
        if (!_sent) DownloadHandler?.Discard();
        Finish(NetRequestResult.ConnectionError, AbortedError);
    }

    public void Dispose()
    {
        Abort();
        if (_run.IsCompleted)
        {
            DownloadHandler?.Dispose();
            _cancel.Dispose();
            return;
        }
        var handler = DownloadHandler;
        _run.ContinueWith(_ =>
        {
            handler?.Dispose();
            _cancel.Dispose();
        }, System.Threading.Tasks.TaskScheduler.Default);
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute));
        if (UploadData is { } body) message.Content = _upload = new CountingByteContent(body);
        foreach (var (name, value) in _requestHeaders)
        {
            if (ContentHeaderNames.Contains(name))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private async Task RunAsync(HttpRequestMessage message)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        // Each call moves the deadline on; a stall is a long enough time without one. An upload may still report a
        // chunk after an early answer has ended the request.
        void Progressed()
        {
            try { stall.CancelAfter(StallLimit); }
            catch (ObjectDisposedException) { }
        }
        Progressed();
        if (_upload is { } upload) upload.Progressed = Progressed;
        var cancel = stall.Token;
        using var _ = message;
        try
        {
            using var response = await HttpTransport.Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            Progressed();
            Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
            Volatile.Write(ref _responseHeaders, CollectHeaders(response));

            // A redirect that was not followed (no Location, https to http, too many) carries no content.
            var failed = (int)response.StatusCode >= 300;
            if (DownloadHandler is { } handler && (!failed || handler.KeepsErrorBody))
                await ReceiveBodyAsync(response, handler, Progressed, cancel).ConfigureAwait(false);

            if (failed)
            {
                if (DownloadHandler is { KeepsErrorBody: false } discarded) discarded.Discard();
                Finish(NetRequestResult.ProtocolError, StatusLine(response));
            }
            else if (!Finish(NetRequestResult.Success, null))
            {
                DownloadHandler?.Discard(); // aborted just as the body ended: what arrived is not wanted
            }
        }
        catch (Exception e) when (e is OperationCanceledException && cancel.IsCancellationRequested)
        {
            DownloadHandler?.Discard();
            Finish(NetRequestResult.ConnectionError, _cancel.IsCancellationRequested ? AbortedError : TimeoutError);
        }
        catch (LocalWriteException e)
        {
            DownloadHandler?.Discard();
            Finish(NetRequestResult.DataProcessingError, e.InnerException?.Message ?? e.Message);
        }
        catch (Exception e) // any other failure (an unsupported scheme, say) must still end the request, or its poller waits forever
        {
            DownloadHandler?.Discard();
            Finish(NetRequestResult.ConnectionError, NetworkMessage(e));
        }
    }

    private async Task ReceiveBodyAsync(HttpResponseMessage response, DownloadHandler handler, Action progressed, CancellationToken cancel)
    {
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // Large bodies read in large chunks; many small transfers at once must not each hold a large buffer.
        var bufferSize = (int)Math.Clamp(response.Content.Headers.ContentLength ?? 1 << 16, 1 << 12, 1 << 20);
        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                try { await handler.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LocalWriteException(e); }
                Interlocked.Add(ref _downloaded, read);
                progressed();
            }
            try { await handler.CompleteAsync(cancel).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LocalWriteException(e); }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Records the outcome; false when the request had already ended (an abort came first).</summary>
    private bool Finish(NetRequestResult result, string? error)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return false;
        _result = result;
        _error = error;
        _done = true; // volatile write publishes the two fields above
        return true;
    }

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source.NonValidated)
                headers[name] = string.Join(", ", values);
        }
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static string NetworkMessage(Exception e) =>
        e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? $"{e.Message} ({inner.Message})" : e.Message;

    /// <summary>Tells a failure to store the body apart from a failure of the connection.</summary>
    private sealed class LocalWriteException(Exception inner) : Exception(inner.Message, inner);
}
