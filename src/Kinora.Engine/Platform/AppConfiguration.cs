using Microsoft.Extensions.Configuration;

namespace Kinora.Engine;

/// <summary>
/// Deployment settings (endpoints, identities, buckets), never built into the code. Later sources win:
/// the file "kinora.settings.json" beside the program, then the one in the working folder, then a file named
/// by --config, then environment variables prefixed "KINORA_" ("__" separates sections), then the command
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
        var explicitFile = new ConfigurationBuilder().AddCommandLine(args).Build()["config"];
        if (!string.IsNullOrEmpty(explicitFile)) builder.AddJsonFile(Path.GetFullPath(explicitFile), optional: false, reloadOnChange: false);
        return builder.AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(args).Build();
    }

    /// <summary>Builds from a dictionary (tests and tools).</summary>
    public static IConfiguration FromValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();

    public static string? Get(string key) => Current[key];

    public static string Get(string key, string fallback) => Current[key] is { Length: > 0 } v ? v : fallback;
}
