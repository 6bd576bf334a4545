using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Sources;

/// <summary>Turns a data path into bytes: http and https URLs are read by ranges, anything else is a local file.</summary>
public static class SourceOpener
{
    public static IByteSource Open(string dataPath, HttpSettings http)
    {
        if (dataPath.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || dataPath.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return new HttpRangeSource(dataPath, http);
        if (!File.Exists(dataPath)) throw new FileNotFoundException($"no file at {dataPath}");
        return new FileByteSource(dataPath);
    }
}
