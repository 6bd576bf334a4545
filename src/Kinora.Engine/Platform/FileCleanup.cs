namespace Kinora.Engine;

/// <summary>Removing a leftover file is best effort: it must not turn the failure it follows into one of its own.</summary>
public static class FileCleanup
{
    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
