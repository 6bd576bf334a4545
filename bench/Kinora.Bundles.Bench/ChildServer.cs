using System.Diagnostics;

namespace Kinora.Bundles.Bench;

/// <summary>A server in a process of its own, known by the first "listening on" line it prints.</summary>
public sealed class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static ChildServer Start(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{dll} did not start");
        while (process.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("listening on http://", StringComparison.Ordinal))
            {
                // Its request lines must not fill the pipe and stall it.
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new ChildServer(process, new Uri(line["listening on ".Length..].TrimEnd('/') + "/"));
            }
        throw new InvalidOperationException($"{dll} ended without listening");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
