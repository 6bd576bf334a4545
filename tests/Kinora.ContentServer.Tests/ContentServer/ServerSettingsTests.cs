/*
 * Starts separate server processes and judges them by exit code and output. Unusable settings or a
 * malformed applications file must end the process with code 2 and a message, while the loss of
 * the named parent process must end it with code 0. Each test uses its own temporary folder and
 * process instead of a shared server.
 */
using Kinora.ContentServer.Tests.Fixtures;

namespace Kinora.ContentServer.Tests.ContentServer;

public sealed class ServerSettingsTests
{
    [Theory]
    [InlineData("", "", "the setting ContentServer:Token is missing")]
    [InlineData("0123456789abcdef0123456789abcdef", "--ContentServer:Http=http://example.org:80", "must be a http address with an IP address or localhost")]
    [InlineData("0123456789abcdef0123456789abcdef", "--ContentServer:Bucket=/no/such/folder", "the folder /no/such/folder does not exist")]
    [InlineData("0123456789abcdef0123456789abcdef", "--ContentServer:ParentProcess=$$", "ContentServer:ParentProcess must be a process id, not \"$$\"")]
    public void The_server_refuses_to_start_without_sound_settings(string token, string setting, string problem)
    {
        using var folder = new TempFolder();
        // A blank setting becomes no extra argument at all rather than an empty one.
        using var server = ServerProcess.Start(Repository.DemoContent, folder.Path, folder["c.pfx"], token, setting.Length > 0 ? [setting] : []);

        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, server.ExitCode);
        Assert.Contains(server.Output, l => l.Contains(problem));
    }

    [Fact]
    public void A_server_named_a_parent_process_stops_once_that_process_is_gone()
    {
        using var folder = new TempFolder();
        // The sleep command stands for the parent and has to be on the path. It must still be
        // running when the server has come up.
        using var parent = System.Diagnostics.Process.Start("sleep", "60");
        using var server = ServerProcess.Start(Repository.DemoContent, folder.Path, folder["c.pfx"], "0123456789abcdef0123456789abcdef",
            $"--ContentServer:ParentProcess={parent.Id}");
        // The server must be listening before the parent is killed, otherwise an exit during
        // startup could pass for the reaction under test. On failure the message shows the
        // server's output.
        Assert.True(server.WaitUntilListening(TimeSpan.FromSeconds(60)), string.Join("\n", server.Output));

        parent.Kill();
        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(5)), "the server outlived its parent");
        Assert.Equal(0, server.ExitCode);
        Assert.Contains(server.Output, l => l == $"process {parent.Id} is gone: stopping");
    }

    /// <summary>
    /// The cases are a number as identifier, text as a version, a record id written as "1" instead
    /// of 1, a wrong top-level key and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "applications": [ { "identifier": 7, "record": { "id": 1 } } ] }""", "applications.json: ")]
    [InlineData("""{ "applications": [ { "identifier": "a", "versions": ["one"], "record": { "id": 1 } } ] }""", "applications.json: ")]
    [InlineData("""{ "applications": [ { "identifier": "a", "record": { "id": "1" } } ] }""", "application \"a\" has no whole-number record id")]
    [InlineData("""{ "apps": [] }""", "no \"applications\" list")]
    [InlineData("""{ "applications": [ """, "applications.json: ")]
    public void A_malformed_applications_file_stops_the_server_with_a_clear_error(string json, string problem)
    {
        using var folder = new TempFolder();
        folder.Write("applications.json", json);
        using var server = ServerProcess.Start(folder.Path, folder.Path, folder["c.pfx"], "0123456789abcdef0123456789abcdef");

        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, server.ExitCode);
        Assert.Contains(server.Output, l => l.StartsWith("error: ") && l.Contains(problem));
        // Stack trace lines in .NET start with this text, so its absence shows that the problem is
        // reported as a message and not as an unhandled exception.
        Assert.DoesNotContain(server.Output, l => l.Contains("   at "));
    }
}
