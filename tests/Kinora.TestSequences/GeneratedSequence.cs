using Kinora.Codec4DS.Format;
using Kinora.Encoder.Generation;

namespace Kinora.TestSequences;

/// <summary>A small generated sequence, made once per test run, and temporary files to hold sequences.</summary>
public static class GeneratedSequence
{
    public static readonly GeneratorOptions Options = new(Vertices: 1500, TextureEdge: 16, Frames: 6, FrameRate: 30);

    private static readonly Lazy<byte[]> s_bytes = new(() =>
    {
        using var stream = new MemoryStream();
        new FigureGenerator(Options).WriteSequence(stream);
        return stream.ToArray();
    });

    /// <summary>A fresh copy of the sequence's bytes, free to patch.</summary>
    public static byte[] Bytes() => (byte[])s_bytes.Value.Clone();

    private const string RootPrefix = "kinora-sequence-tests-";

    // The folders of one test process sit in one folder named by its process id, removed when the process ends or,
    // when the process was ended first (a test host is stopped before its exit handlers finish), by a later one.
    private static readonly Lazy<string> s_root = new(() =>
    {
        RemoveRootsOfEndedProcesses();
        var root = Path.Combine(Path.GetTempPath(), $"{RootPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return root;
    });

    private static void RemoveRootsOfEndedProcesses()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), RootPrefix + "*-*"))
        {
            var id = Path.GetFileName(folder)[RootPrefix.Length..].Split('-')[0];
            if (int.TryParse(id, out var pid) && !IsRunning(pid)) TryDelete(folder);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A new empty folder, removed with the others when the test process ends.</summary>
    public static string TempFolder()
    {
        var folder = Path.Combine(s_root.Value, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Writes the bytes (the generated sequence by default) to a file of its own folder.</summary>
    public static string WriteTemp(byte[]? bytes = null, string name = "figure.4ds")
    {
        var path = Path.Combine(TempFolder(), name);
        File.WriteAllBytes(path, bytes ?? s_bytes.Value);
        return path;
    }

    /// <summary>Reads a sequence held in memory (the generated one by default), such as a patched copy.</summary>
    public static SequenceReader Open(byte[]? bytes = null) => SequenceReader.Open(new MemoryByteSource(bytes ?? s_bytes.Value));

    private sealed class MemoryByteSource(byte[] bytes) : IByteSource
    {
        public long Length => bytes.Length;

        public void ReadExactly(long offset, Span<byte> dest)
        {
            if (offset < 0 || offset + dest.Length > bytes.Length) throw new EndOfStreamException();
            bytes.AsSpan((int)offset, dest.Length).CopyTo(dest);
        }

        public void Dispose() { }
    }
}
