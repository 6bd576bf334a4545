/*
 * Makes the C harness callable: Prepare gets the tools and libraries in place, compiles the
 * harness beside the bench's binaries and registers a resolver that leads the imports to the built
 * file. It has to run before the first kb_ call, because the resolver is what knows that path. The
 * imports work on raw pointers, so callers pin their arrays for the length of a call and pass
 * matching counts.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// Native meshoptimizer and Draco from the system's packages, called through the small C harness in native/peers.cpp.
/// <see cref="Prepare"/> installs the packages when their headers are missing and builds the harness when its
/// library is missing or older than its source.
/// </summary>
public static unsafe partial class NativePeers
{
    /// <summary>
    /// One name serves three places that must agree: the imports, the resolver's comparison and the
    /// file name, which adds "lib" and ".so".
    /// </summary>
    private const string Library = "kinora-bench-peers";
    private static readonly string[] Packages = ["libmeshoptimizer-dev", "libdraco-dev", "g++"];
    private static readonly string[] Headers = ["/usr/include/meshoptimizer.h", "/usr/include/draco/compression/decode.h"];

    public static void Prepare()
    {
        // One missing header or compiler is enough to install the whole package list.
        if (Headers.Any(h => !File.Exists(h)) || !File.Exists("/usr/bin/g++")) Install();
        var source = Path.Combine(AppContext.BaseDirectory, "native", "peers.cpp");
        var built = Path.Combine(AppContext.BaseDirectory, "native", "lib" + Library + ".so");
        // Equal write times count as up to date; only a strictly newer source, or no library at
        // all, starts the compiler.
        if (!File.Exists(built) || File.GetLastWriteTimeUtc(built) < File.GetLastWriteTimeUtc(source))
        {
            Console.WriteLine("building the native peer harness...");
            // No fused multiply-add, so that its conversion to floats rounds as our decoder does.
            Run("g++", ["-O3", "-march=x86-64-v3", "-ffp-contract=off", "-fPIC", "-shared", "-o", built, source, "-lmeshoptimizer", "-ldraco"]);
        }
        // Returning 0 for another name, such as the libc import in LifecycleCheck, leaves it to
        // the runtime's default search. The runtime accepts one resolver per assembly and throws
        // on a second, so Prepare can run only once in a process.
        NativeLibrary.SetDllImportResolver(Assembly.GetExecutingAssembly(), (name, _, _) => name == Library ? NativeLibrary.Load(built) : 0);
    }

    private static void Install()
    {
        Console.WriteLine($"installing {string.Join(", ", Packages)} (apt-get)...");
        string[] install = ["install", "-y", "--no-install-recommends", .. Packages];
        try { Run("apt-get", install); }
        catch (InvalidOperationException)
        {
            // A machine that never fetched the package lists finds nothing to install.
            Run("apt-get", ["update"]);
            // This second attempt is outside the try, so its failure ends Prepare.
            Run("apt-get", install);
        }
    }

    private static void Run(string program, string[] arguments)
    {
        // Keeps apt-get's package configuration from stopping to ask questions.
        var start = new ProcessStartInfo(program) { Environment = { ["DEBIAN_FRONTEND"] = "noninteractive" } };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        // Output is not redirected, so it goes straight to the console and no pipe can fill up and
        // block this wait.
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}");
    }

    /// <summary>
    /// The bounds are worst-case sizes in bytes: MeshoptPeer allocates by them, then trims each
    /// stream to the length its encoder returns, where a negative value means failure.
    /// </summary>
    [LibraryImport(Library)] public static partial nint kb_mo_vertex_bound(int vertexCount);
    [LibraryImport(Library)] public static partial nint kb_mo_index_bound(int indexCount, int vertexCount);
    [LibraryImport(Library)] public static partial nint kb_mo_encode_vertices(byte* output, nint capacity, byte* vertices, int vertexCount);
    [LibraryImport(Library)] public static partial nint kb_mo_encode_indices(byte* output, nint capacity, int* indices, int indexCount);

    [LibraryImport(Library)]
    public static partial int kb_mo_decode(byte* vertices, int vertexCount, byte* vertexStream, nint vertexBytes, int* indices, int indexCount, byte* indexStream, nint indexBytes);

    /// <summary>
    /// Returns the number of distinct vertices written, at 16 bytes each: a result of 990 means
    /// that only the first 15,840 bytes of outVertices count.
    /// </summary>
    [LibraryImport(Library)] public static partial int kb_mo_reorder(int* indices, int indexCount, byte* vertices, int vertexCount, int* outIndices, byte* outVertices);

    [LibraryImport(Library)]
    public static partial void kb_to_floats(byte* vertices, int vertexCount, float* positionMin, float* positionStep, float* uvMin, float* uvStep, float normalScale,
        float* positions, float* uvs, float* normals);

    [LibraryImport(Library)]
    public static partial nint kb_draco_encode(float* positions, float* uvs, float* normals, int vertexCount, int* indices, int triangleCount, byte* output, nint capacity);

    /// <summary>
    /// Capacities are in vertices and triangles, not bytes; callers take any result but 0 as
    /// failure and read the two counts only after success.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int kb_draco_decode(byte* data, nint size, float* positions, float* uvs, float* normals, int vertexCapacity, int* indices, int triangleCapacity,
        out int vertexCount, out int triangleCount);
}
