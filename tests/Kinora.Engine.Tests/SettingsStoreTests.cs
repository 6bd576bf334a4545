/*
 * Checks that SettingsStore keeps strings and integers on disk through restarts, damaged files,
 * failed writes and a killed process. Most tests save or write a file in a temporary folder and
 * open a second store on the same path, so that they see what reached the disk and not what is in
 * memory. Tests that look at logged errors create an EngineHost and read its LogLines. Failed
 * writes are provoked by a directory standing where the store puts its ".tmp" file.
 */
using System.Diagnostics;
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets an empty folder, which Dispose
    /// deletes with its content.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kinora-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Texts_and_integers_survive_a_restart_under_any_key()
    {
        var path = Path.Combine(_dir, "s.json");
        var store = new SettingsStore(path);
        // Quotes in the key and JSON inside the value would break the file if either were written
        // unescaped.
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

    [Fact]
    public void The_app_keeps_its_store_apart_from_the_downloads_and_moves_an_earlier_one_there()
    {
        using var host = EngineHost.Create();
        // Stands for a store left among the downloads; OpenDefault has to take over its content
        // and remove the old file.
        var earlier = new SettingsStore(Path.Combine(AppPaths.PersistentDataPath, SettingsStore.FileName));
        earlier.SetString("seq/intro.4ds", "stamp");
        Assert.True(earlier.Save());

        var store = SettingsStore.OpenDefault();

        // The separator keeps a sibling folder whose name merely begins with the same text from
        // matching. The second argument is the message shown on failure.
        Assert.False(store.FilePath.StartsWith(AppPaths.PersistentDataPath + Path.DirectorySeparatorChar), store.FilePath);
        Assert.Equal("stamp", store.GetString("seq/intro.4ds"));
        Assert.False(File.Exists(earlier.FilePath));
        // The temporary file counts as the store's own, but a name that only begins like the
        // store's does not.
        Assert.True(store.IsOwnFile(store.FilePath + ".tmp"));
        Assert.False(store.IsOwnFile(store.FilePath + "x"));
    }

    /// <summary>
    /// Entries of the wrong type are dropped one by one: 4294967296 is 2 to the power 32, too large
    /// for an int. A section of the wrong type is lost alone, while the other still loads. A null
    /// section counts as empty and is not reported, but a null document is, and so is text cut off
    /// in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{"Strings":{"a":5,"b":"kept"},"Ints":{"n":4,"m":"x"}}""", "kept", 4, "\"a\", \"m\"")]
    [InlineData("""{"Strings":{"b":"kept"},"Ints":{"n":4,"m":4294967296}}""", "kept", 4, "\"m\"")]
    [InlineData("""{"Strings":{"a":null,"b":"kept"},"Ints":null}""", "kept", 0, "\"a\"")]
    [InlineData("""{"Strings":[],"Ints":{"n":4}}""", null, 4, "\"Strings\"")]
    [InlineData("""{"Strings":null,"Ints":{"n":4}}""", null, 4, null)]
    [InlineData("null", null, 0, "it holds null")]
    [InlineData("""{"Strings":{"b":"kept""", null, 0, "could not be read")]
    public void A_file_we_did_not_write_loads_what_it_can_and_reports_and_keeps_the_rest(string json, string? text, int number, string? reported)
    {
        using var host = EngineHost.Create();
        var path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, json);

        var store = new SettingsStore(path);

        Assert.Equal("default", store.GetString("a", "default"));
        Assert.Equal(text, store.HasKey("b") ? store.GetString("b") : null);
        Assert.Equal(number, store.GetInt("n"));
        var errors = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (reported is null)
        {
            // Nothing was lost, so there is neither an error nor a copy.
            Assert.Empty(errors);
            Assert.False(File.Exists(path + SettingsStore.UnreadableSuffix));
            return;
        }
        // One message covers the whole file even when several entries were dropped, and the copy
        // keeps the original text.
        Assert.Contains(reported, Assert.Single(errors));
        Assert.Equal(json, File.ReadAllText(path + SettingsStore.UnreadableSuffix));
    }

    [Fact]
    public void Each_broken_file_keeps_a_copy_of_its_own()
    {
        using var host = EngineHost.Create();
        var path = Path.Combine(_dir, "s.json");
        string[] broken = ["{\"Strings\":", "null", "{\"Ints\":{\"n\":\"x\"}}"];
        foreach (var json in broken)
        {
            File.WriteAllText(path, json);
            // Opening the store is enough: the constructor loads the file and sets the copy aside.
            _ = new SettingsStore(path);
        }

        // The first copy takes the plain suffix and later ones add ".2" and ".3", so no earlier
        // copy is overwritten.
        Assert.Equal(broken, new[] { "", ".2", ".3" }.Select(n => File.ReadAllText(path + SettingsStore.UnreadableSuffix + n)));
    }

    [Fact]
    public void A_file_edited_by_hand_with_a_byte_order_mark_loads()
    {
        var path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, """{"Strings":{"a":"b"},"Ints":{"n":2}}""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var store = new SettingsStore(path);
        Assert.Equal("b", store.GetString("a"));
        Assert.Equal(2, store.GetInt("n"));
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
        // A new store reads the file, which must still hold the old value although the first store
        // has "new" in memory.
        Assert.Equal("old", new SettingsStore(path).GetString("k"));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved"));
    }

    [Fact]
    public void A_failing_frame_save_keeps_the_changes_logs_once_per_run_and_retries_about_once_a_second()
    {
        var path = Path.Combine(_dir, "s.json");
        var blocker = path + ".tmp"; // a directory where the temporary file goes fails the write as a full disk would
        using var host = EngineHost.Create();
        // The per-frame save works on Current, so the store must be installed there for Step to
        // save it.
        var store = SettingsStore.Current = new SettingsStore(path);
        int Errors() => host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Settings could not be saved"));

        Directory.CreateDirectory(blocker);
        store.SetString("k", "first");
        host.Step();
        Assert.Equal(1, Errors());

        Directory.Delete(blocker);
        // A default step is a sixtieth of a second: 50 frames are about 0.83 s, and the 20 more
        // below make about 1.17 s, past the retry time.
        host.StepFrames(50); // under a second since the failure: no retry yet
        Assert.False(File.Exists(path));
        host.StepFrames(20);
        Assert.Equal("first", new SettingsStore(path).GetString("k"));

        Directory.CreateDirectory(blocker);
        store.SetString("k", "second");
        // The successful save in between ended the first run of failures, so this run is logged
        // again, but only once despite its several attempts: two errors in all.
        host.StepFrames(150); // a new run of failures, retried through two and a half seconds
        Assert.Equal(2, Errors());
        Assert.Equal("first", new SettingsStore(path).GetString("k"));

        Directory.Delete(blocker);
        Assert.True(store.Save()); // an explicit save does not wait
        Assert.Equal("second", new SettingsStore(path).GetString("k"));
        Assert.Equal(2, Errors());
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_writing_leaves_a_complete_store()
    {
        const int padding = 8 << 20; // a save of this size takes milliseconds to write, long enough to be caught
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "killed")).FullName;
        var path = Path.Combine(folder, "killed.json");
        // A separate program that saves over and over. It is given the path and the padding size,
        // and prints "saved " and a number for its saves.
        var writer = Path.Combine(AppContext.BaseDirectory, "Kinora.SettingsWriter.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{path}\" {padding}") { RedirectStandardOutput = true })!;
        // Written by the thread that delivers the process output and read by the test thread,
        // hence the Volatile calls.
        var announced = 0;
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the output stream ends.
            if (e.Data is { } line) Volatile.Write(ref announced, int.Parse(line["saved ".Length..]));
        };
        process.BeginOutputReadLine();
        try
        {
            var patience = Stopwatch.StartNew();
            // Waits for two announced saves, so a complete store is known to exist before the
            // kill.
            while (Volatile.Read(ref announced) < 2)
            {
                Assert.False(process.HasExited, "the writer stopped");
                Assert.True(patience.Elapsed < TimeSpan.FromSeconds(30), "the writer saved nothing");
                Thread.Sleep(1);
            }

            // Kill the moment a file in the folder holds part of a store: a save is writing it then. Should no
            // write be caught within a few more saves, the kill lands wherever the writer happens to be.
            var giveUpAt = Volatile.Read(ref announced) + 5;
            // Spins without sleeping, because a write lasts only milliseconds. A complete store is
            // longer than its padding text, so a file with a length between 0 and padding is only
            // partly written.
            while (Volatile.Read(ref announced) < giveUpAt && !new DirectoryInfo(folder).EnumerateFiles().Any(f => f.Length is > 0 and < padding)) { }
        }
        finally
        {
            // Also runs when an assertion above fails, so the writer never outlives the test.
            // Waiting for the exit lets the remaining output arrive before announced is read for
            // the last time.
            process.Kill();
            process.WaitForExit();
        }

        var lastAnnounced = Volatile.Read(ref announced);
        var store = new SettingsStore(path);
        var counter = store.GetInt("counter");
        // The store may be newer than the last announcement, as the kill can fall between a save
        // and its printed line, but never older.
        Assert.True(counter >= lastAnnounced, $"counter {counter} is older than the announced save {lastAnnounced}");
        // The padding text ends with the counter's digits, so a match shows that both values come
        // from the same save. With counter 12 the length is 8388608 + 2 = 8388610.
        Assert.EndsWith(counter.ToString(), store.GetString("padding"));
        Assert.Equal(padding + counter.ToString().Length, store.GetString("padding").Length);
    }
}
