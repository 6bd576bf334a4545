/*
 * Gives a test a uniquely named folder under the system's temporary path, created on construction
 * and deleted with its contents on disposal. The indexer only joins paths, while Write also
 * creates the folders on the way.
 */
namespace Kinora.ContentServer.Tests.Fixtures;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kinora-content-" + Guid.NewGuid().ToString("N"))).FullName;

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file (making its folders) and returns its path.</summary>
    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // A folder that is in use or already gone raises an IOException, which must not fail a
        // finished test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
