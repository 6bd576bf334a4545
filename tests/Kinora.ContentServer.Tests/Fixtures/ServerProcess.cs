/*
 * Runs the built server under dotnet as a child process and learns from its output where it
 * listens. Start launches it and queues its output lines; WaitUntilListening polls that queue and
 * fills in Http, Https and CertificatePem, which hold no usable value until it has returned true.
 * Dispose kills the process if it still runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kinora.ContentServer.Tests.Fixtures;

/// <summary>The content server as a process of its own on free loopback ports, HTTP and HTTPS.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The output callbacks add lines on other threads while a test reads them, hence a concurrent
    /// queue. Lines from the two streams may interleave in either order.
    /// </summary>
    private readonly ConcurrentQueue<string> _output = new();

    private ServerProcess(Process process) => _process = process;

    public Uri Http { get; private set; } = null!;
    public Uri Https { get; private set; } = null!;
    public string CertificatePem { get; private set; } = "";

    /// <summary>Every line the server wrote to standard output and standard error so far.</summary>
    public IReadOnlyCollection<string> Output => _output;

    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    public static ServerProcess Start(string contentFolder, string bucketFolder, string certificatePath, string token, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Repository.ServerDll);
        // Port 0 lets the system pick free ports, so the real ones are known only from the
        // server's output. An empty token adds no token argument at all.
        string[] settings =
        [
            $"--ContentServer:Content={contentFolder}",
            $"--ContentServer:Bucket={bucketFolder}",
            "--ContentServer:Http=http://127.0.0.1:0",
            "--ContentServer:Https=https://127.0.0.1:0",
            $"--ContentServer:Certificate={certificatePath}",
            .. token.Length > 0 ? [$"--ContentServer:Token={token}"] : Array.Empty<string>(),
        ];
        foreach (var a in settings.Concat(extra)) start.ArgumentList.Add(a);
        // The child inherits the test run's environment, so a token set there would reach the
        // server even when the caller passes none.
        start.Environment.Remove("KINORA_ContentServer__Token");
        var server = new ServerProcess(Process.Start(start) ?? throw new InvalidOperationException("the content server did not start"));
        // Null data marks the end of the stream and is not a line. The handlers are attached
        // before reading begins, so no early line is lost.
        server._process.OutputDataReceived += (_, e) => { if (e.Data is not null) server._output.Enqueue(e.Data); };
        server._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) server._output.Enqueue(e.Data); };
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Waits until the server says where it listens; false when it ended or stayed silent instead.</summary>
    public bool WaitUntilListening(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !_process.HasExited)
        {
            // One snapshot serves all three searches. The lines may arrive in any order, and the
            // properties are set only once all three are there.
            var lines = _output.ToArray();
            var http = lines.FirstOrDefault(l => l.StartsWith("listening on http://"));
            var https = lines.FirstOrDefault(l => l.StartsWith("listening on https://"));
            var certificate = lines.FirstOrDefault(l => l.StartsWith("certificate to trust: "));
            if (http is not null && https is not null && certificate is not null)
            {
                Http = new Uri(http["listening on ".Length..]);
                Https = new Uri(https["listening on ".Length..]);
                CertificatePem = certificate["certificate to trust: ".Length..];
                return true;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>Waits for the output to hold a line that matches, as request lines come out after the answer.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        // Searches everything written so far on each round, so a line from before the call matches
        // too. An ended process does not cut the wait short, as its last lines may still be
        // arriving.
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (_output.Any(match)) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Kill returns before the process is gone; the wait lets it end before the caller
                // deletes the folders it used.
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}
