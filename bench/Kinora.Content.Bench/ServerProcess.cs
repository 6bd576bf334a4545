using System.Diagnostics;

namespace Kinora.Content.Bench;

/// <summary>The test file server in a process of its own, so that its memory is not counted as the client's.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseUri)
    {
        _process = process;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    public static ServerProcess Start(string root)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "tests", "Kinora.TestServer", "bin",
            Configuration, "net10.0", "Kinora.TestServer.dll");
        var start = new ProcessStartInfo("dotnet", $"\"{Path.GetFullPath(serverDll)}\" --root \"{root}\"")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("test server did not start");
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("test server printed no address");
        return new ServerProcess(process, new Uri(line));
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close(); // the server stops at the end of its input
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        finally
        {
            _process.Dispose();
        }
    }

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif
}
