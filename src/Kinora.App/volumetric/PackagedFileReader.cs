using System.IO.Compression;

namespace Kinora.Volumetric;

/// <summary>
/// Reads a whole file out of the app package while the caller waits. A package path beginning with "jar"
/// names an entry inside an archive ("jar:file:///path/app.apk!/assets/x.4ds"); anything else is a plain file.
/// </summary>
public static class PackagedFileReader
{
    public static byte[]? ReadAll(string path, out string? error)
    {
        error = null;
        try
        {
            if (!path.StartsWith("jar", StringComparison.Ordinal)) return File.ReadAllBytes(path);

            var separator = path.IndexOf("!/", StringComparison.Ordinal);
            if (separator < 0) throw new InvalidDataException($"no '!/' in {path}");
            var archive = new Uri(path[(path.IndexOf(':') + 1)..separator]).LocalPath;
            var entryName = path[(separator + 2)..].Replace("//", "/");
            using var zip = ZipFile.OpenRead(archive);
            var entry = zip.GetEntry(entryName) ?? throw new FileNotFoundException($"{entryName} is not in {archive}");
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or UriFormatException)
        {
            error = e.Message;
            return null;
        }
    }
}
