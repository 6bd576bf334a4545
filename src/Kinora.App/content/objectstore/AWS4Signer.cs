/*
 * Computes the "Authorization" value for one HTTP request from its endpoint, method, headers,
 * query and body hash. ComputeSignature reads the clock once, completes the caller's header map,
 * then builds a canonical request, a string to sign and a derived key, each feeding the next.
 * SortedHeaders supplies both the header lines and the list of signed names, so the two agree. A
 * header put in the map after the call is not covered by the signature.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kinora.Content;

/// <summary>
/// AWS Signature Version 4, header variant, for one request: the signature travels in the "Authorization" header.
/// Hex digests are lower case.
/// </summary>
public sealed class AWS4Signer(Uri endpoint, string httpMethod, string service, string region, Func<DateTime>? utcNow = null)
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string Terminator = "aws4_request";
    public const string EmptyBodySha256 = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    /// <summary>
    /// A supplied clock must give UTC, because the "Z" in the timestamp is a literal and nothing
    /// here converts the time.
    /// </summary>
    private readonly Func<DateTime> _utcNow = utcNow ?? (() => DateTime.UtcNow);

    public Uri Endpoint => endpoint;

    /// <summary>
    /// Adds "X-Amz-Date" and "Host" to <paramref name="headers"/>, signs every header in the map and returns the
    /// "Authorization" value.
    /// </summary>
    public string ComputeSignature(IDictionary<string, string> headers, string queryParameters, string bodyHash,
        string accessKey, string secretKey)
    {
        // One reading serves both strings; two readings around midnight could put different days
        // in the timestamp and the scope.
        var now = _utcNow();
        var dateTime = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var date = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        headers["X-Amz-Date"] = dateTime;
        headers["Host"] = endpoint.IsDefaultPort ? endpoint.Host : $"{endpoint.Host}:{endpoint.Port}";

        var signedHeaders = SignedHeaderNames(headers);
        var canonicalRequest = CanonicalRequest(httpMethod, CanonicalPath(endpoint), queryParameters, headers, bodyHash);
        var scope = $"{date}/{region}/{service}/{Terminator}";
        var stringToSign = StringToSign(dateTime, scope, canonicalRequest);
        var signature = Hex(HMACSHA256.HashData(SigningKey(secretKey, date, region, service), Encoding.UTF8.GetBytes(stringToSign)));
        return $"{Algorithm} Credential={accessKey}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}";
    }

    /// <summary>
    /// The query string and body hash are inserted as given, so the caller must pass the query
    /// already in canonical form.
    /// </summary>
    public static string CanonicalRequest(string method, string canonicalPath, string queryParameters,
        IEnumerable<KeyValuePair<string, string>> headers, string bodyHash)
    {
        var canonicalHeaders = new StringBuilder();
        // Each header line ends in a line feed and the join adds another, which yields the blank
        // line the format requires before the signed names.
        foreach (var (name, value) in SortedHeaders(headers))
            canonicalHeaders.Append(name).Append(':').Append(value).Append('\n');
        return string.Join('\n', method, canonicalPath, queryParameters, canonicalHeaders.ToString(),
            SignedHeaderNames(headers), bodyHash);
    }

    public static string StringToSign(string dateTime, string scope, string canonicalRequest) =>
        string.Join('\n', Algorithm, dateTime, scope, Sha256Hex(canonicalRequest));

    public static string SignedHeaderNames(IEnumerable<KeyValuePair<string, string>> headers) =>
        string.Join(';', SortedHeaders(headers).Select(h => h.Name));

    /// <summary>The endpoint's path as S3 canonicalises it: each segment percent-encoded once, "/" kept.</summary>
    public static string CanonicalPath(Uri endpoint) => ObjectStorePath.Normalize(endpoint.AbsolutePath);

    public static string Sha256Hex(string text) => Hex(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Sha256Hex(byte[] data) => Hex(SHA256.HashData(data));

    /// <summary>
    /// Each HMAC result becomes the key of the next, so the order date, region, service, terminator
    /// is fixed, and the key fits only that scope.
    /// </summary>
    private static byte[] SigningKey(string secretKey, string date, string region, string service)
    {
        var key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secretKey), Encoding.UTF8.GetBytes(date));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(service));
        return HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Terminator));
    }

    /// <summary>
    /// Names are lowered before the ordinal sort, since upper-case letters would otherwise sort
    /// ahead of lower-case ones.
    /// </summary>
    private static IEnumerable<(string Name, string Value)> SortedHeaders(IEnumerable<KeyValuePair<string, string>> headers) =>
        headers.Select(h => (Name: h.Key.ToLowerInvariant(), Value: CollapseSpaces(h.Value.Trim())))
            .OrderBy(h => h.Name, StringComparer.Ordinal);

    /// <summary>
    /// Runs of spaces shrink to one, so "a   b" becomes "a b"; tabs are left alone.
    /// </summary>
    private static string CollapseSpaces(string value) =>
        string.Join(' ', value.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
