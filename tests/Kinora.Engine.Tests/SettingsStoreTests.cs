using System.Diagnostics;
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kinora-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Texts_and_integers_survive_a_restart_under_any_key()
    {
        var path = Path.Combine(_dir, "s.json");
        var store = new SettingsStore(path);
        store.SetString("https://host/path?q=1&x=\"y\"", "{\"a\":1}");
        store.SetString("/data/file name.4ds", "ü ✓");
        store.SetInt("count", -3);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = new SettingsStore(path);
        Assert.Equal("{\"a\":1}", again.GetString("https://host/path?q=1&x=\"y\""));
        Assert.Equal("ü ✓", again.GetString("/data/file name.4ds"));
        Assert.Equal(-3, again.GetInt("count"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(42, again.GetInt("missing", 42));
    }

    [Theory]
    [InlineData("""{"Strings":null,"Ints":{"n":4}}""", null, 4)]
    [InlineData("""{"Strings":{"a":null,"b":"kept"},"Ints":null}""", "kept", 0)]
    [InlineData("null", null, 0)]
    public void A_file_with_nulls_in_it_loads_what_it_can(string json, string? text, int number)
    {
        var path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, json);

        var store = new SettingsStore(path);

        Assert.Equal("default", store.GetString("a", "default"));
        Assert.Equal(text, store.HasKey("b") ? store.GetString("b") : null);
        Assert.Equal(number, store.GetInt("n"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_is_reported()
    {
        var sub = Path.Combine(_dir, "sub");
        Directory.CreateDirectory(sub);
        var path = Path.Combine(sub, "s.json");
        var store = new SettingsStore(path);
        store.SetString("k", "old");
        Assert.True(store.Save());

        // A directory where the temporary file goes makes the write fail as a full disk would.
        Directory.CreateDirectory(path + ".tmp");
        using var host = EngineHost.Create();
        store.SetString("k", "new");
        Assert.False(store.Save());
        Assert.Equal("old", new SettingsStore(path).GetString("k"));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_writing_leaves_a_complete_store()
    {
        var path = Path.Combine(_dir, "killed.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "Kinora.SettingsWriter.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{path}\"") { RedirectStandardOutput = true })!;
        var lastAnnounced = 0;
        while (lastAnnounced < 30)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("writer stopped");
            lastAnnounced = int.Parse(line["saved ".Length..]);
        }
        process.Kill();
        process.WaitForExit();

        var store = new SettingsStore(path);
        var counter = store.GetInt("counter");
        Assert.True(counter >= lastAnnounced, $"counter {counter} is older than the announced save {lastAnnounced}");
        Assert.EndsWith(counter.ToString(), store.GetString("padding"));
        Assert.Equal(200_000 + counter.ToString().Length, store.GetString("padding").Length);
    }
}
