/*
 * Checks which source wins when AppConfiguration.Build finds the same key in several places. Each
 * test passes its own command line naming temporary JSON files, and keys that appear in a single
 * source show that merging goes key by key and not by whole sections.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class AppConfigurationTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps runs from sharing a file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"kinora-config-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        File.Delete(_file);
        // The variable belongs to the whole process, so it has to be removed or it would override
        // the bucket in later tests.
        Environment.SetEnvironmentVariable("KINORA_ObjectStore__Bucket", null);
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_file()
    {
        File.WriteAllText(_file, """{ "Content": { "BaseUrl": "https://file", "Token": "t" }, "ObjectStore": { "Bucket": "from-file", "Region": "r" } }""");
        // The KINORA_ prefix is dropped and the double underscore stands for the colon in
        // ObjectStore:Bucket.
        Environment.SetEnvironmentVariable("KINORA_ObjectStore__Bucket", "from-env");
        var config = AppConfiguration.Build(new[] { "--config", _file, "--Content:BaseUrl=https://cli" });

        Assert.Equal("https://cli", config["Content:BaseUrl"]);
        Assert.Equal("t", config["Content:Token"]);
        Assert.Equal("from-env", config["ObjectStore:Bucket"]);
        Assert.Equal("r", config["ObjectStore:Region"]);
    }

    [Fact]
    public void Several_named_files_are_all_read_and_a_later_one_wins()
    {
        var second = _file + ".second.json";
        try
        {
            File.WriteAllText(_file, """{ "Content": { "BaseUrl": "https://first", "Token": "t" } }""");
            File.WriteAllText(second, """{ "Content": { "BaseUrl": "https://second" }, "ObjectStore": { "Bucket": "b" } }""");
            // Uses both spellings of the option, with a separate value and with an equals sign.
            var config = AppConfiguration.Build(new[] { "--config", _file, "--config=" + second });

            Assert.Equal("https://second", config["Content:BaseUrl"]);
            Assert.Equal("t", config["Content:Token"]);
            Assert.Equal("b", config["ObjectStore:Bucket"]);
        }
        finally
        {
            File.Delete(second);
        }
    }

    [Fact]
    public void A_named_file_that_is_missing_is_an_error()
    {
        Assert.Throws<FileNotFoundException>(() => AppConfiguration.Build(new[] { "--config", _file + ".none" }));
    }
}
