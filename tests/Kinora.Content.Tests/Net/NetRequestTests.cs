/*
 * Exercises NetRequest against a loopback file server: result codes, headers, timeouts, aborts,
 * downloads to a file and connect-to routing. xUnit builds a new instance for each test case, so
 * every case gets its own server and empty folders. Most tests put a file into the served folder,
 * ask for it with a query string that makes the server misbehave, and hand the request to Run,
 * which sends it and awaits Completion. The abort tests call Send themselves, because they must
 * act while the body is still in flight.
 */
using System.Net;
using Kinora.Content.Tests.Fixtures;
using Kinora.Demo.ObjectStore;
using Kinora.Engine.Net;

namespace Kinora.Content.Tests.Net;

public sealed class NetRequestTests : IAsyncLifetime
{
    private readonly ServedFolder _served = new();
    private readonly TempFolder _downloads = new();

    public Task InitializeAsync() => _served.InitializeAsync();

    public async Task DisposeAsync()
    {
        await _served.DisposeAsync();
        _downloads.Dispose();
    }

    /// <summary>
    /// Bounds the wait, 30 seconds unless told otherwise, so a request that never completes throws
    /// TimeoutException instead of hanging the run. It asserts only that the request ended; the
    /// caller judges success or failure.
    /// </summary>
    private static async Task<NetRequest> Run(NetRequest request, TimeSpan? patience = null)
    {
        request.Send();
        await request.Completion.WaitAsync(patience ?? TimeSpan.FromSeconds(30));
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>Serves a file of <paramref name="size"/> bytes and fetches it, misbehaving as asked, into a file.</summary>
    private async Task<(NetRequest Request, string Target, byte[] Content)> DownloadToFile(int size, string misbehaviour, TimeSpan? patience = null)
    {
        var content = _served.Serve("f.bin", size);
        // The served folder and the download folder are separate, so a file found at the target
        // can only have come from the handler.
        var target = _downloads.File("f.bin");
        var request = NetRequest.Get(_served.Url("f.bin", misbehaviour).AbsoluteUri);
        request.DownloadHandler = new DownloadHandlerFile(target);
        return (await Run(request, patience), target, content);
    }

    [Fact]
    public async Task Get_delivers_body_status_headers_and_byte_count()
    {
        var content = _served.Serve("docs/a.bin", 200_000);

        var request = await Run(NetRequest.Get(_served.Url("docs/a.bin").AbsoluteUri));

        Assert.Equal(NetRequestResult.Success, request.Result);
        Assert.False(request.HasError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(content, ((DownloadHandlerBuffer)request.DownloadHandler!).Data);
        Assert.Equal(content.Length, request.DownloadedBytes);
        // Asked for in lower case here and as Content-Length in the HEAD test, so the lookup has
        // to ignore case.
        Assert.Equal("200000", request.GetResponseHeader("content-length"));
    }

    [Theory]
    [InlineData(false, "4096")]
    [InlineData(true, null)]
    public async Task Head_reports_the_content_length_the_server_sent(bool omitLength, string? expected)
    {
        _served.Serve("h.bin", 4096);

        var request = await Run(NetRequest.Head(_served.Url("h.bin", omitLength ? "nolength=1" : null).AbsoluteUri));

        Assert.Equal(NetRequestResult.Success, request.Result);
        // When the server omits the length the header must read as null, not as zero or an empty
        // string.
        Assert.Equal(expected, request.GetResponseHeader("Content-Length"));
        // A HEAD answer has no body, so the count stays 0 even when the header says 4096.
        Assert.Equal(0, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(301, "HTTP/1.1 301 Moved Permanently")]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public async Task Http_error_status_is_a_protocol_error_with_the_status_line(int status, string error)
    {
        _served.Serve("e.bin", 10);

        var request = await Run(NetRequest.Get(_served.Url("e.bin", $"status={status}").AbsoluteUri));

        Assert.Equal(NetRequestResult.ProtocolError, request.Result);
        Assert.True(request.IsHttpError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // An error status does not discard the body: for 404 the buffer holds the server's text
        // "status 404".
        Assert.Equal($"status {status}", ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
    }

    [Fact]
    public async Task A_body_that_stops_arriving_times_out_and_leaves_no_file()
    {
        // The server stops after 20,000 of 100,000 bytes and this test never opens the gate.
        // Waiting twice the stall limit lets the request's own timeout end it before Run gives up.
        var (request, target, _) = await DownloadToFile(100_000, "hold=never&at=20000", patience: NetRequest.StallLimit * 2);

        Assert.Equal(NetRequestResult.ConnectionError, request.Result);
        Assert.Equal(NetRequest.TimeoutError, request.Error);
        // The count keeps what arrived before the stall, although the partial file is gone.
        Assert.Equal(20_000, request.DownloadedBytes);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task Unreachable_peer_is_a_connection_error_not_an_http_error()
    {
        var port = LoopbackPort.Free(); // nothing listens there

        var request = await Run(NetRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal(NetRequestResult.ConnectionError, request.Result);
        Assert.False(request.IsHttpError);
        // No response ever arrived, so the code is 0 rather than an HTTP status.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        // Aborted and failed connections share the ConnectionError result; only the error text
        // tells them apart.
        Assert.NotEqual(NetRequest.AbortedError, request.Error);
    }

    [Fact]
    public async Task A_request_the_client_cannot_make_still_ends_with_an_error()
    {
        // The unsupported scheme must surface through Result and Error, not as an exception out of
        // Send or a Completion that never finishes.
        var request = await Run(NetRequest.Get("ftp://127.0.0.1/x"));

        Assert.Equal(NetRequestResult.ConnectionError, request.Result);
        Assert.Contains("ftp", request.Error);
    }

    [Theory]
    [InlineData("Host", false)]
    [InlineData("content-length", false)]
    [InlineData("Transfer-Encoding", false)]
    [InlineData("X-Amz-Date", true)]
    [InlineData("content-type", true)]
    [InlineData("Cache-Control", true)]
    public void Headers_owned_by_the_client_are_refused_with_a_message(string name, bool accepted)
    {
        var request = NetRequest.Get("http://127.0.0.1/");

        // Refusal is reported by the return value and the message, not by throwing, and must leave
        // RequestHeaders without the name. On acceptance the message is empty, not null.
        var set = request.TrySetRequestHeader(name, "value", out var refusal);

        Assert.Equal(accepted, set);
        Assert.Equal(accepted, request.RequestHeaders.ContainsKey(name));
        if (accepted) Assert.Empty(refusal);
        else Assert.Contains(name, refusal);
    }

    [Fact]
    public async Task Abort_mid_body_ends_the_request_and_removes_the_partial_file()
    {
        _served.Serve("big.bin", 300_000);
        var target = _downloads.File("big.bin");
        // The server sends 100,000 of 300,000 bytes and then holds at a gate that stays shut, so
        // the transfer cannot finish before the abort.
        var request = NetRequest.Get(_served.Url("big.bin", "hold=abort&at=100000").AbsoluteUri);
        request.DownloadHandler = new DownloadHandlerFile(target);
        request.Send();
        await WaitFor(() => request.DownloadedBytes >= 100_000);
        // Without proof that the partial file existed, its absence at the end would show nothing.
        Assert.True(File.Exists(target));

        request.Abort();

        // Abort sets the final state before it returns, so these checks need no wait. The file
        // check does, and must stay after the await on Completion.
        Assert.True(request.IsDone);
        Assert.Equal(NetRequest.AbortedError, request.Error);
        Assert.Equal(NetRequestResult.ConnectionError, request.Result);
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30)); // the transfer's thread removes the file
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task Abort_returns_at_once_while_the_transfer_is_stuck_in_a_write()
    {
        _served.Serve("big.bin", 1_000_000);
        var target = _downloads.File("stuck");
        // Creates a named pipe at the target; 0b110_000_000 is octal 600, read and write for the
        // owner, and mkfifo returns 0 on success.
        Assert.Equal(0, mkfifo(target, 0b110_000_000));
        // Held open for reading but never read: once the pipe is full, every write of the body blocks.
        await using var reader = new FileStream(target, FileMode.Open, FileAccess.ReadWrite);
        var request = NetRequest.Get(_served.Url("big.bin").AbsoluteUri);
        request.DownloadHandler = new DownloadHandlerFile(target) { RemoveFileOnAbort = false };
        request.Send();
        // Stuck: a megabyte over loopback takes milliseconds, so a count that stands still is a blocked write.
        for (var (last, still) = (-1L, 0); still < 5; await Task.Delay(100))
        {
            // Five unchanged readings 100 ms apart count as stuck, and any growth resets the
            // counter. With last starting at -1 the first reading is always a change: 65536 gives
            // (65536, 0), and five more readings of 65536 bring still to 5 and end the loop.
            Assert.False(request.IsDone, request.Error);
            (last, still) = request.DownloadedBytes == last ? (last, still + 1) : (request.DownloadedBytes, 0);
        }

        var aborting = System.Diagnostics.Stopwatch.StartNew();
        request.Abort();
        aborting.Stop();

        // IsDone turns true while Completion is still pending: the first reports the outcome to
        // the caller, the second the end of the transfer's own work.
        Assert.True(request.IsDone);
        Assert.Equal(NetRequest.AbortedError, request.Error);
        Assert.False(request.Completion.IsCompleted, "the transfer ended by itself; the write never blocked");
        // Waiting for the stuck transfer would take many seconds; not waiting takes a moment however busy the machine.
        Assert.True(aborting.Elapsed < TimeSpan.FromSeconds(5), $"Abort held its caller for {aborting.Elapsed}");
        await reader.DisposeAsync(); // the blocked write now fails and the transfer's thread ends
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        // The late write failure must not overwrite the outcome that Abort already set.
        Assert.Equal(NetRequest.AbortedError, request.Error);
    }

    /// <summary>
    /// Binds the C library's mkfifo, so the test that calls it needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("drop=120000", NetRequestResult.ConnectionError)]
    [InlineData("status=500", NetRequestResult.ProtocolError)]
    public async Task A_body_that_fails_leaves_no_file_behind(string misbehaviour, NetRequestResult expected)
    {
        // The cases fail at different points: one loses the connection partway through the body,
        // the other gets a complete error answer that must not be kept as the file.
        var (request, target, _) = await DownloadToFile(300_000, misbehaviour);

        Assert.Equal(expected, request.Result);
        Assert.NotEqual(NetRequest.AbortedError, request.Error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task File_handler_streams_the_body_to_its_final_path()
    {
        var (request, target, content) = await DownloadToFile(1_000_000, "slow=1");

        Assert.Equal(NetRequestResult.Success, request.Result);
        Assert.Equal(content, File.ReadAllBytes(target));
    }

    [Fact]
    public async Task Full_disk_is_a_local_storage_error_with_the_system_message()
    {
        _served.Serve("f.bin", 100_000);
        var target = _downloads.File("full.bin");
        // On Linux every write to /dev/full fails with "no space left", which gives a full disk
        // without filling one.
        File.CreateSymbolicLink(target, "/dev/full");
        var request = NetRequest.Get(_served.Url("f.bin").AbsoluteUri);
        request.DownloadHandler = new DownloadHandlerFile(target) { RemoveFileOnAbort = false };

        await Run(request);

        // The network side worked, so a failed local write has a result of its own, apart from
        // ConnectionError.
        Assert.Equal(NetRequestResult.DataProcessingError, request.Result);
        Assert.Contains("No space left on device", request.Error);
    }

    [Fact]
    public async Task Connect_to_reaches_a_loopback_peer_with_the_host_header_unchanged()
    {
        _served.Serve("v.bin", 10);
        var port = _served.Server.BaseUri.Port;
        const string host = "mybucket.s3-eu-west-1.elsewhere.test";
        // Names under .test do not resolve in public DNS, so the request can arrive only through
        // this entry.
        HttpTransport.ConnectTo.Set(host, port, new IPEndPoint(IPAddress.Loopback, port));
        try
        {
            var request = await Run(NetRequest.Get($"http://{host}:{port}/v.bin"));

            Assert.Equal(NetRequestResult.Success, request.Result);
            // The server echoes the Host header it received: routing changes the address connected
            // to, not the name sent.
            Assert.Equal($"{host}:{port}", request.GetResponseHeader("X-Received-Host"));
        }
        finally
        {
            // The map is static and shared by the whole process, so the entry is removed even when
            // an assertion fails.
            HttpTransport.ConnectTo.Remove(host, port);
        }
    }

    [Fact]
    public void Connect_to_accepts_only_loopback_targets_and_reads_its_setting_text()
    {
        var map = new ConnectToMap();
        Assert.Throws<ArgumentException>(() => map.Set("a.test", 80, new IPEndPoint(IPAddress.Parse("10.0.0.1"), 80)));

        // Entries are separated by semicolons. The first is bound to port 80; the second names no
        // port and so matches any, as the lookup with 1234 below shows. Host names match
        // regardless of case.
        map.AddEntries("a.test:80=127.0.0.1:9001; b.test=[::1]:9002");

        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 9001), map.Resolve("A.TEST", 80));
        Assert.Null(map.Resolve("a.test", 81));
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 9002), map.Resolve("b.test", 1234));
        // A target that is not an address with a port is rejected instead of being skipped.
        Assert.Throws<FormatException>(() => map.AddEntries("c.test=nowhere"));
    }

    /// <summary>
    /// Polls every 10 ms and tests the condition before the deadline, so one that already holds
    /// returns at once and a missed one fails as an assertion.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            await Task.Delay(10);
        }
    }
}
