using System.Diagnostics;
using System.Text.Json;

namespace Kinora.Codec4DS.Bench;

/// <summary>One frame through meshoptimizer: <c>DecodeMs</c> is the whole JS call, <c>CoreMs</c> its WebAssembly decode calls alone.</summary>
public sealed record MeshoptResult(int VertexBytes, int IndexBytes, double DecodeMs, double CoreMs);
public sealed record DracoResult(int Bytes, double DecodeMs);
public sealed record PeerResults(string Node, MeshoptResult[] Meshopt, MeshoptResult[] MeshoptReordered, DracoResult[] Draco);

/// <summary>Runs the node script of the peer codecs over the exported frames, installing its pinned packages first if needed.</summary>
public static class PeerRunner
{
    public static PeerResults Run(string framesFolder, int runs)
    {
        var npm = NpmFolder();
        if (!Directory.Exists(Path.Combine(npm, "node_modules", "meshoptimizer")) || !Directory.Exists(Path.Combine(npm, "node_modules", "draco3d")))
            Execute("npm", ["ci", "--no-audit", "--no-fund"], npm);
        var output = Execute("node", [Path.Combine(npm, "peers.mjs"), framesFolder, runs.ToString()], npm);
        return JsonSerializer.Deserialize<PeerResults>(output, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
               ?? throw new InvalidOperationException("the peer script printed nothing");
    }

    /// <summary>The npm folder of the source tree (where package.json and node_modules live), found from the build output upwards.</summary>
    private static string NpmFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "Kinora.Codec4DS.Bench", "npm");
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("bench/Kinora.Codec4DS.Bench/npm not found above " + AppContext.BaseDirectory);
    }

    private static string Execute(string program, string[] arguments, string workingDirectory)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}");
        return output;
    }
}
