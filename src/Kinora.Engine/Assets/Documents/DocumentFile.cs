namespace Kinora.Engine;

internal static class DocumentFile
{
    /// <summary>The text of a document file; a file that can't be read is a document error like any other.</summary>
    public static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DocumentException(Path.GetFileName(path), "$", $"can't be read: {e.Message}", e);
        }
    }
}
