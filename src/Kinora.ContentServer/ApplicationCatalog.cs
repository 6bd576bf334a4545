using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kinora.ContentServer;

/// <summary>
/// The applications a content folder describes, from its "applications.json":
/// <code>
/// { "applications": [ { "identifier": "...", "versions": [1], "record": { App fields },
///                       "projects": [ { Project fields, "debug": true } ] } ] }
/// </code>
/// "versions" is optional (any version is answered). A project marked "debug" is answered only when the
/// request asks for debug content; the marker itself is not sent.
/// </summary>
public sealed class ApplicationCatalog
{
    public const string FileName = "applications.json";

    private readonly List<Application> _applications = new();

    private ApplicationCatalog() { }

    public int Count => _applications.Count;

    public static ApplicationCatalog Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is JsonException or IOException) { throw new SettingsException($"{path}: {e.Message}"); }
        if (root?["applications"] is not JsonArray list) throw new SettingsException($"{path}: no \"applications\" list");
        var catalog = new ApplicationCatalog();
        try { catalog.Read(list, path); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new SettingsException($"{path}: {e.Message}");
        }
        return catalog;
    }

    private void Read(JsonArray list, string path)
    {
        foreach (var item in list)
        {
            if (item is not JsonObject app || app["identifier"]?.GetValue<string>() is not { Length: > 0 } identifier || app["record"] is not JsonObject record)
                throw new SettingsException($"{path}: every application needs an \"identifier\" and a \"record\"");
            if (record["id"] is not JsonValue idValue || !idValue.TryGetValue(out int id))
                throw new SettingsException($"{path}: application \"{identifier}\" has no whole-number record id");
            var versions = app["versions"] is JsonArray v ? v.Select(n => n!.GetValue<int>()).ToHashSet() : null;
            var projects = app["projects"] as JsonArray ?? new JsonArray();
            _applications.Add(new Application(identifier, id, versions, record, projects));
        }
    }

    /// <summary>The application record without its projects; null when no application has that identifier and version.</summary>
    public string? ApplicationAnswer(string identifier, int version)
    {
        var app = _applications.FirstOrDefault(a => a.Identifier == identifier && a.Answers(version));
        if (app is null) return null;
        var record = app.Record.DeepClone().AsObject();
        record.Remove("projects");
        return record.ToJsonString();
    }

    /// <summary>{"projects": [...]} for an application id and version; null when none matches.</summary>
    public string? ProjectsAnswer(int id, int version, bool debug)
    {
        var app = _applications.FirstOrDefault(a => a.Id == id && a.Answers(version));
        if (app is null) return null;
        var projects = new JsonArray();
        foreach (var project in app.Projects.OfType<JsonObject>())
        {
            var isDebug = project["debug"] is JsonValue d && d.TryGetValue(out bool flag) && flag;
            if (isDebug && !debug) continue;
            var copy = project.DeepClone().AsObject();
            copy.Remove("debug");
            projects.Add(copy);
        }
        return new JsonObject { ["projects"] = projects }.ToJsonString();
    }

    private sealed record Application(string Identifier, int Id, HashSet<int>? Versions, JsonObject Record, JsonArray Projects)
    {
        public bool Answers(int version) => Versions is null || Versions.Contains(version);
    }
}
