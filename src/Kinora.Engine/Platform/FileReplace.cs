namespace Kinora.Engine;

/// <summary>
/// Writes a file beside its target and moves it into place, so that a reader never sees half of it and a failed
/// write leaves the earlier file as it was.
/// </summary>
public static class FileReplace
{
    public static void WriteAllBytes(string path, byte[] bytes, bool overwrite = true)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var partial = full + ".partial";
        try
        {
            using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write))
            {
                file.Write(bytes);
                // On the disk before the move: a power cut must not leave a short file under the final name.
                file.Flush(flushToDisk: true);
            }
            File.Move(partial, full, overwrite);
        }
        catch
        {
            FileCleanup.TryDelete(partial);
            throw;
        }
    }
}
