using Microsoft.Net.Http.Headers;

namespace Kinora.ContentServer;

/// <summary>
/// Serves the content bucket, a folder: GET and HEAD of any file in it by its path. Paths that would leave the
/// folder, and hidden files or folders (a segment starting with '.'), are not found.
/// </summary>
public sealed class BucketFiles(string root)
{
    private readonly string _root = Path.GetFullPath(root);

    public async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }
        var path = Resolve(request.Path.Value ?? "");
        if (path is null || !File.Exists(path))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var info = new FileInfo(path);
        response.ContentType = "application/octet-stream";
        response.ContentLength = info.Length;
        response.Headers[HeaderNames.LastModified] = info.LastWriteTimeUtc.ToString("R");
        if (HttpMethods.IsHead(request.Method)) return;
        await response.SendFileAsync(path, context.RequestAborted);
    }

    /// <summary>The file a request path names inside the bucket, or null.</summary>
    public string? Resolve(string requestPath)
    {
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.') || s.Contains('\\') || s.Contains(':') || s.Contains('\0'))) return null;
        var full = Path.GetFullPath(Path.Combine([_root, .. segments]));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
