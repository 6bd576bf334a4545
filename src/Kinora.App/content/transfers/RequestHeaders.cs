using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content;

public static class RequestHeaders
{
    /// <summary>Sets each header; a header the HTTP client refuses costs a logged warning and nothing else.</summary>
    public static void SetHeaders(this NetRequest request, IEnumerable<KeyValuePair<string, string>> headers)
    {
        foreach (var (name, value) in headers)
            if (!request.TrySetRequestHeader(name, value, out var refusal))
                Log.Warning(refusal);
    }
}
