namespace Kinora.Content.Bench;

/// <summary>A scratch folder for one bench run: the served files, the engine's data folder, curl's output.</summary>
public sealed class BenchFolder : IDisposable
{
    public BenchFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "kinora-bench-" + Guid.NewGuid().ToString("N"));
        Served = Directory.CreateDirectory(Path.Combine(Root, "served")).FullName;
    }

    public string Root { get; }
    public string Served { get; }

    /// <summary>Writes a served file of <paramref name="size"/> random bytes.</summary>
    public void WriteServed(string name, long size)
    {
        var chunk = new byte[1 << 20];
        new Random(42).NextBytes(chunk);
        using var file = new FileStream(Path.Combine(Served, name), FileMode.Create, FileAccess.Write);
        for (long written = 0; written < size; written += chunk.Length)
            file.Write(chunk, 0, (int)Math.Min(chunk.Length, size - written));
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
