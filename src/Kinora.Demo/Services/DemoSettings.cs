using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kinora.Demo.Services;

/// <summary>
/// The settings file that points the tour at the demo services. It holds the object store's secret, so only its
/// owner may read it, and it is written whole before anyone is told it is there.
/// </summary>
public static class DemoSettings
{
    public static void Write(string path, IReadOnlyDictionary<string, string> settings)
    {
        var root = new JsonObject();
        foreach (var (key, value) in settings)
        {
            var sections = key.Split(':');
            var node = root;
            foreach (var section in sections[..^1])
                node = (JsonObject)(node[section] ??= new JsonObject());
            node[sections[^1]] = value;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var partial = path + ".partial";
        File.Delete(partial);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(partial, options))
            JsonSerializer.Serialize(stream, root, new JsonSerializerOptions { WriteIndented = true });
        File.Move(partial, path, overwrite: true);
    }
}
