using Microsoft.Extensions.Configuration;

namespace Kinora.Engine;

/// <summary>
/// Deployment settings (endpoints, identities, buckets), never built into the code. Later sources win:
/// the file "kinora.settings.json" beside the program, then the one in the working folder, then the files named
/// by --config (it may be given more than once; a later file wins), then environment variables prefixed "KINORA_" ("__" separates sections), then the command
/// line ("--ObjectStore:Bucket=name").
/// </summary>
public static class AppConfiguration
{
    public const string FileName = "kinora.settings.json";
    public const string EnvironmentPrefix = "KINORA_";

    public static IConfiguration Current { get; set; } = new ConfigurationBuilder().Build();

    public static IConfiguration Build(string[] args)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, FileName), optional: true, reloadOnChange: false)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), FileName), optional: true, reloadOnChange: false);
        foreach (var file in NamedFiles(args)) builder.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
        return builder.AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(args).Build();
    }

    /// <summary>The files named by "--config FILE" or "--config=FILE", in the order given.</summary>
    private static IEnumerable<string> NamedFiles(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var file = args[i] == "--config" && i + 1 < args.Length ? args[++i]
                : args[i].StartsWith("--config=", StringComparison.Ordinal) ? args[i]["--config=".Length..]
                : "";
            if (file.Length > 0) yield return file;
        }
    }

    /// <summary>Builds from a dictionary (tests and tools).</summary>
    public static IConfiguration FromValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();

    public static string? Get(string key) => Current[key];

    public static string Get(string key, string fallback) => Current[key] is { Length: > 0 } v ? v : fallback;
}
