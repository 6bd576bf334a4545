using System.Text;

namespace Kinora.ContentServer;

/// <summary>
/// The API under "/api": "apps/{Base64 of the application identifier}?app_version=N" answers the application
/// record, "projects/{id}/{version}" the project list ("debug=true" adds the debug projects). Every request needs
/// the access token; without the right one the answer is 401 with no content, whatever else the request says.
/// </summary>
public sealed class ContentApi(ApplicationCatalog catalog, AccessToken token)
{
    public const string Prefix = "/api";

    public async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!token.Matches(request.Query[AccessToken.QueryKey].Count == 1 ? request.Query[AccessToken.QueryKey][0] : null))
        {
            response.StatusCode = StatusCodes.Status401Unauthorized;
            response.ContentLength = 0;
            return;
        }
        if (!HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var path = request.Path.Value ?? "";
        var answer = path.StartsWith("/apps/", StringComparison.Ordinal) ? Application(path["/apps/".Length..], request.Query["app_version"])
            : path.StartsWith("/projects/", StringComparison.Ordinal) ? Projects(path["/projects/".Length..], IsDebug(request.Query["debug"]))
            : null;
        if (answer is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(answer);
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>The client sends "debug=true;", the semicolon included.</summary>
    private static bool IsDebug(string? value) => value is "true" or "true;";

    private string? Application(string encodedIdentifier, string? version)
    {
        if (!int.TryParse(version, out var v)) return null;
        string identifier;
        try { identifier = Encoding.ASCII.GetString(Convert.FromBase64String(encodedIdentifier)); }
        catch (FormatException) { return null; }
        return catalog.ApplicationAnswer(identifier, v);
    }

    private string? Projects(string rest, bool debug)
    {
        var parts = rest.Split('/');
        return parts.Length == 2 && int.TryParse(parts[0], out var id) && int.TryParse(parts[1], out var version)
            ? catalog.ProjectsAnswer(id, version, debug)
            : null;
    }
}
