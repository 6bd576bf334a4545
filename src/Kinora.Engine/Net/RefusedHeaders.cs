namespace Kinora.Engine.Net;

/// <summary>Request headers that the HTTP client sets itself and callers may not.</summary>
public static class RefusedHeaders
{
    private static readonly HashSet<string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Content-Length", "Transfer-Encoding", "Connection", "Keep-Alive",
        "Expect", "TE", "Trailer", "Upgrade", "Date", "Via",
    };

    public static bool IsRefused(string name) => Names.Contains(name);

    public static string RefusalMessage(string name) =>
        $"Cannot set request header \"{name}\": it is set by the HTTP client";
}
