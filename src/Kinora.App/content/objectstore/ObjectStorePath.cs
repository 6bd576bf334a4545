using System.Text;

namespace Kinora.Content;

/// <summary>
/// Object paths in the one percent-encoding that S3 signs: unreserved characters as they are, every other byte
/// as %XX, "/" between segments. Requests are sent with the same path so that what is signed is what is sent.
/// </summary>
public static class ObjectStorePath
{
    /// <summary>Encodes a raw object key (or "/" + key); "/" separates segments.</summary>
    public static string EncodeKey(string key) => string.Join('/', key.Split('/').Select(EncodeSegment));

    /// <summary>
    /// Whether the key has a "." or ".." segment. A URL's dot segments are resolved away before it is sent, even
    /// escaped, so such a key cannot be requested as it stands: it would name another object.
    /// </summary>
    public static bool HasDotSegment(string key) => key.Split('/').Any(segment => segment is "." or "..");

    /// <summary>Brings an already escaped path (a URI's absolute path) to the signed encoding.</summary>
    public static string Normalize(string escapedPath) =>
        string.Join('/', escapedPath.Split('/').Select(segment => EncodeSegment(Uri.UnescapeDataString(segment))));

    private static string EncodeSegment(string segment)
    {
        var encoded = new StringBuilder(segment.Length);
        foreach (var b in Encoding.UTF8.GetBytes(segment))
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~')
                encoded.Append(c);
            else
                encoded.Append('%').Append(b.ToString("X2"));
        }
        return encoded.ToString();
    }
}
