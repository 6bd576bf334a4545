/*
 * Starts the demo program's serve command as a child process over two small recordings and checks
 * it from outside: its ready line, the settings file, the bucket's answers and its exit code.
 * Serve launches it, ReadyLine waits until it is up, and only then does the settings file hold the
 * identity and route that Get needs. The tests then end it by a signal or by the loss of its
 * parent, or let it fail on its own, and look at what is left.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Kinora.Content;
using Kinora.Demo.Media;
using Kinora.Encoder.Generation;

namespace Kinora.Demo.Tests.Services;

/// <summary>The serve command as the run script starts it: a process of its own, with moto_server under it.</summary>
public sealed class ServeCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kinora-serve-" + Guid.NewGuid().ToString("N"));
    private string Media => Path.Combine(_folder, "media");
    /// <summary>
    /// No test creates the "state" folder; the command has to.
    /// </summary>
    private string Settings => Path.Combine(_folder, "state", "kinora.settings.json");

    public ServeCommandTests() =>
        new MediaSet(Media, new GeneratorOptions(Vertices: 300, TextureEdge: 16, Frames: 2), TextWriter.Null).Make(FigureStyle.Characters.Take(2));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Appended to by the process's error callback on another thread, so each access takes the
    /// lock.
    /// </summary>
    private readonly System.Text.StringBuilder _errors = new();

    private Process Serve(params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The assembly that holds MediaSet is the demo program itself, so its location is what
        // dotnet is told to run.
        foreach (var a in new[] { typeof(MediaSet).Assembly.Location, "serve", "--media", Media, "--settings", Settings }.Concat(extra)) start.ArgumentList.Add(a);
        var serve = Process.Start(start)!;
        serve.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        serve.BeginErrorReadLine();
        return serve;
    }

    private string Errors { get { lock (_errors) return _errors.ToString(); } }

    private async Task<string> ReadyLine(Process serve)
    {
        // A pipe's reads block their thread here, so the wait for the line runs on one of its own.
        var line = await Task.Run(serve.StandardOutput.ReadLine).WaitAsync(TimeSpan.FromSeconds(90));
        // A null line means that standard output closed with nothing on it, so the failure shows
        // what the command wrote to standard error.
        Assert.True(line is not null, "serve ended before it was ready: " + Errors);
        return line!;
    }

    [Fact]
    public async Task The_bucket_holds_the_recordings_the_settings_reach_it_and_a_stop_takes_everything_down()
    {
        using var serve = Serve();
        Assert.Equal("ready: " + Settings, await ReadyLine(serve));

        // The file holds the store's secret key, so nobody but its owner may read it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Settings));
        using var json = JsonDocument.Parse(File.ReadAllText(Settings));
        var store = json.RootElement.GetProperty("ObjectStore");
        var (host, port) = ParseConnectTo(json.RootElement.GetProperty("Net").GetProperty("ConnectTo").GetString()!);
        // The route must be for the very host name that the content library works out for this
        // bucket, or requests would not follow it.
        Assert.Equal(BucketEndpoint.Host("kinora-tour", "eu-west-1", "objects.kinora.test"), host);

        // Signed with the written identity, the listing names both recordings; unsigned, the store refuses.
        var listing = await Get(port, host, store.GetProperty("AccessKey").GetString()!, store.GetProperty("SecretKey").GetString()!);
        Assert.Equal(HttpStatusCode.OK, listing.Status);
        Assert.Contains("<Key>4ds/Quorlin1.4ds</Key>", listing.Body);
        Assert.Contains("<Key>4ds/Quorlin2.4ds</Key>", listing.Body);
        // This request carries a signature too, but one made with an identity the store does not
        // accept.
        Assert.Equal(HttpStatusCode.Forbidden, (await Get(port, host, "nobody", "wrong")).Status);

        // TERM lets the command clean up after itself. Process.Kill would end it at once, leaving
        // the settings file and the store behind.
        Process.Start("kill", ["-TERM", serve.Id.ToString()])!.WaitForExit(5000);
        await serve.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, serve.ExitCode);
        Assert.False(File.Exists(Settings));
        // With the port closed the connection itself fails, which shows that the store went down
        // along with the command.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Get(port, host, "nobody", "wrong"));
    }

    [Fact]
    public async Task It_stops_when_the_process_that_started_it_is_gone()
    {
        // A separate sleeping process plays the parent, because the test's own process has to live
        // on.
        using var parent = Process.Start("sleep", "600")!;
        using var serve = Serve("--parent", parent.Id.ToString());
        await ReadyLine(serve);
        parent.Kill();
        await serve.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(File.Exists(Settings));
    }

    [Fact]
    public async Task A_media_folder_without_recordings_is_a_clear_error()
    {
        // The constructor has already filled the folder, so it is removed and made again empty.
        Directory.Delete(Media, recursive: true);
        Directory.CreateDirectory(Media);
        using var serve = Serve();
        await serve.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, serve.ExitCode);
        // WaitForExitAsync also waits for the redirected error stream to end, so the text is
        // complete here.
        Assert.Contains($"error: no recordings (*.4ds) in {Media}", Errors);
    }

    private static (string Host, int Port) ParseConnectTo(string entry)
    {
        var (source, target) = (entry.Split('=')[0], entry.Split('=')[1]);
        return (source.Split(':')[0], int.Parse(target.Split(':')[1]));
    }

    private static async Task<(HttpStatusCode Status, string Body)> Get(int port, string host, string accessKey, string secret)
    {
        // The signature is made for the bucket's host name, while the request goes to the loopback
        // port, so no name lookup is needed.
        var endpoint = new Uri($"http://{host}/");
        var headers = new Dictionary<string, string> { ["X-Amz-Content-SHA256"] = AWS4Signer.EmptyBodySha256 };
        headers["Authorization"] = new AWS4Signer(endpoint, "GET", "s3", "eu-west-1").ComputeSignature(headers, "", AWS4Signer.EmptyBodySha256, accessKey, secret);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/");
        foreach (var (name, value) in headers)
            if (name == "Host") request.Headers.Host = value;
            else request.Headers.TryAddWithoutValidation(name, value);
        using var response = await http.SendAsync(request).WaitAsync(TimeSpan.FromSeconds(20));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
