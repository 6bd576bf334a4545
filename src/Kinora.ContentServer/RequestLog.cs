using System.Diagnostics;
using System.Globalization;

namespace Kinora.ContentServer;

/// <summary>
/// One line per request on standard output: time, client, method, path and query, status, bytes sent and
/// duration. The access token's value is never written, and the path is written escaped, so a request can't
/// start a line of its own.
/// </summary>
public sealed class RequestLog(LineWriter output)
{
    public async Task Write(HttpContext context, Func<Task> next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next();
        }
        finally
        {
            var request = context.Request;
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var sent = context.Response.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "-";
            output.Write(string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {context.Connection.RemoteIpAddress} {request.Method} {request.Scheme}://{request.Host.ToUriComponent()}{request.Path.ToUriComponent()}{Redacted(request.QueryString.Value)} {context.Response.StatusCode} {sent} {elapsed:0.0}ms"));
        }
    }

    /// <summary>The query with the token's value replaced, however it is spelt or repeated.</summary>
    public static string Redacted(string? query)
    {
        if (string.IsNullOrEmpty(query)) return "";
        var parts = query.TrimStart('?').Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            var equals = parts[i].IndexOf('=');
            var key = Uri.UnescapeDataString(equals < 0 ? parts[i] : parts[i][..equals]);
            if (string.Equals(key, AccessToken.QueryKey, StringComparison.OrdinalIgnoreCase)) parts[i] = parts[i][..(equals < 0 ? parts[i].Length : equals)] + "=[hidden]";
        }
        return "?" + string.Join('&', parts);
    }
}
