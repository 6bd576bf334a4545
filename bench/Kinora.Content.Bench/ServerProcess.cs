using System.Diagnostics;

namespace Kinora.Content.Bench;

/// <summary>A server in a process of its own (the test file server or the content server), so that its memory is not counted as the client's.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseUri)
    {
        _process = process;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    /// <summary>The test file server over <paramref name="root"/>; it prints its address first.</summary>
    public static ServerProcess Start(string root) =>
        Start(Built("tests", "Kinora.TestServer", "Kinora.TestServer.dll"), ["--root", root], line => line);

    /// <summary>The content server, HTTP only on a free loopback port.</summary>
    public static ServerProcess StartContentServer(string contentFolder, string bucketFolder, string token) =>
        Start(Built("src", "Kinora.ContentServer", "kinora-content-server.dll"),
            [$"--ContentServer:Content={contentFolder}", $"--ContentServer:Bucket={bucketFolder}", "--ContentServer:Http=http://127.0.0.1:0", $"--ContentServer:Token={token}"],
            line => line.StartsWith("listening on ", StringComparison.Ordinal) ? line["listening on ".Length..] : null);

    private static ServerProcess Start(string dll, IEnumerable<string> arguments, Func<string, string?> address)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start");
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (address(line) is not { } url) continue;
            // Later lines (request logs) are not wanted, but the pipe must not fill up.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new ServerProcess(process, new Uri(url.TrimEnd('/') + "/"));
        }
        throw new InvalidOperationException($"{Path.GetFileName(dll)} printed no address");
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close(); // the test server stops at the end of its input
            if (!_process.WaitForExit(3_000)) _process.Kill();
            _process.WaitForExit(10_000);
        }
        finally
        {
            _process.Dispose();
        }
    }

    private static string Built(string area, string project, string dll) =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", area, project, "bin", Configuration, "net10.0", dll));

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif
}
