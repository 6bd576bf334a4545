using System.Diagnostics;
using System.Text;
using Kinora.Content;
using Kinora.ContentServer.Tests.Fixtures;
using Kinora.Demo.Services;
using Kinora.Engine;
using Kinora.Engine.Net;
using Kinora.Tour.Tests.Walk;

namespace Kinora.Tour.Tests;

/// <summary>
/// The one command a person runs, scripts/run.sh, as it is: it makes the media, brings up the demo content server
/// and object store, runs the tour against them and takes everything down again.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // a bash script, watched through /proc
public sealed class RunScriptTests : IDisposable
{
    private static readonly string[] Characters = ["Ferrow", "Quorlin1", "Quorlin2", "Zemrin"];
    private static readonly string[] ServiceCommands = ["moto_server", "kinora-content-server", "kinora-demo", "Kinora.Tour", "content-server.sh", "Xvfb"];

    private readonly TempFolder _folder = new();
    // Every process the script starts inherits its environment, so this mark finds them all, and only them.
    private readonly string _mark = Guid.NewGuid().ToString("N");
    private readonly StringBuilder _output = new();

    public void Dispose()
    {
        // A run killed outright leaves the tour's window to the one who killed it; a test closes it.
        foreach (var id in Marked().Where(p => p.Command.Contains("Kinora.Tour.dll")).Select(p => p.Id))
            try { Process.GetProcessById(id).Kill(); } catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        _folder.Dispose();
    }

    private Process Start(params string[] args) => StartWithPath(null, args);

    /// <summary>Runs the script with a folder searched first for its commands, when one is given.</summary>
    private Process StartWithPath(string? firstFolder, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(Repository.Root, "scripts", "run.sh"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _folder.Path,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["KINORA_RUN_MARK"] = _mark;
        start.Environment["KINORA_MEDIA"] = _folder["media"];
        start.Environment["KINORA_MEDIA_VERTICES"] = "4000";
        start.Environment["KINORA_MEDIA_TEXTURE"] = "128";
        start.Environment["KINORA_MEDIA_SECONDS"] = "2";
        start.Environment["XDG_DATA_HOME"] = _folder["data"];
        start.Environment["XDG_CACHE_HOME"] = _folder["cache"];
        if (firstFolder is not null) start.Environment["PATH"] = firstFolder + ":" + start.Environment["PATH"];
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("KINORA_Content", StringComparison.Ordinal) || k.StartsWith("KINORA_ObjectStore", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Record(e.Data);
        process.ErrorDataReceived += (_, e) => Record(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void Record(string? line)
    {
        if (line is not null) lock (_output) _output.AppendLine(line);
    }

    private string Output { get { lock (_output) return _output.ToString(); } }

    private void WaitForExit(Process process, TimeSpan limit)
    {
        if (process.WaitForExit(limit)) { process.WaitForExit(); return; }
        process.Kill(entireProcessTree: true);
        throw new TimeoutException("run.sh did not end: " + Output);
    }

    /// <summary>Every process this run started that is still there, with its command line and environment.</summary>
    private List<(int Id, string Command, string Environment)> Marked()
    {
        var marked = new List<(int, string, string)>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var id)) continue;
            try
            {
                var environment = File.ReadAllText(Path.Combine(folder, "environ"));
                if (!environment.Contains("KINORA_RUN_MARK=" + _mark)) continue;
                marked.Add((id, File.ReadAllText(Path.Combine(folder, "cmdline")).Replace('\0', ' '), environment));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // gone, or another user's
        }
        return marked;
    }

    /// <summary>Command lines of the services this run started that are still there.</summary>
    private List<string> LeftBehind() =>
        Marked().Select(p => p.Command).Where(command => ServiceCommands.Any(command.Contains)).ToList();

    /// <summary>The services stop with the script, though a process may take a moment to be reaped.</summary>
    private void AssertNothingLeftBehind(string? except = null)
    {
        List<string> Left() => LeftBehind().Where(command => except is null || !command.Contains(except)).ToList();
        var left = Left();
        for (var i = 0; i < 50 && left.Count > 0; i++)
        {
            Thread.Sleep(100);
            left = Left();
        }
        Assert.True(left.Count == 0, "left running: " + string.Join("\n", left) + "\n" + Output);
    }

    [Fact]
    public void With_nothing_configured_the_tour_mirrors_from_the_services_it_started_stops_them_and_then_starts_offline()
    {
        var shot = _folder["shots/menu.png"];
        using var run = Start("--frames", "400", "--screenshot", shot);
        WaitForExit(run, TimeSpan.FromMinutes(5));

        Assert.True(run.ExitCode == 0, Output);
        var texture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(texture, File.ReadAllBytes(shot)), "not a PNG");
        // The tour's data folder holds each character's recording as made: fetched from the demo object store
        // after the demo content server let the tour start.
        foreach (var name in Characters)
        {
            var mirrored = Path.Combine(_folder["data"], "Kinora", name + ".4ds");
            Assert.True(File.Exists(mirrored), $"{name} was not mirrored\n{Output}");
            Assert.Equal(File.ReadAllBytes(_folder[$"media/{name}.4ds"]), File.ReadAllBytes(mirrored));
        }
        AssertNothingLeftBehind();

        // --no-server starts nothing, and the tour goes offline from what this run kept without a loading notice.
        var online = Output.Length;
        using var offline = Start("--no-server", "--frames", "200", "--screenshot", _folder["shots/offline.png"]);
        WaitForExit(offline, TimeSpan.FromMinutes(3));
        var offlineOutput = Output[online..];
        Assert.True(offline.ExitCode == 0, offlineOutput);
        Assert.Contains("initialising offline", offlineOutput);
        Assert.DoesNotContain("Starting the demo", offlineOutput);
        Assert.DoesNotContain("Loading: ", offlineOutput);
        Assert.True(File.Exists(_folder["shots/offline.png"]), offlineOutput);
    }

    /// <summary>
    /// A config file naming one service gets the demo one of the other beside it; one naming both starts neither.
    /// Each run starts with an empty data folder and must mirror the recordings of the store it was given: the
    /// services of the test hold recordings made finer than the script's own.
    /// </summary>
    [Fact]
    public void A_config_naming_one_service_starts_the_demo_other_and_one_naming_both_starts_neither()
    {
        using var services = new TourServices();
        var content = new Dictionary<string, string>
        {
            [ContentServerSettings.BaseUrlSetting] = $"https://localhost:{services.Server.Https.Port}/api",
            [ContentServerSettings.TokenSetting] = TourServices.Token,
            [TrustedCertificates.Setting] = services.Server.CertificatePem,
            [ConnectToMap.Setting] = $"bucket.kinora.test=127.0.0.1:{services.Server.Http.Port}",
        };
        var store = ObjectStoreSeed.Settings(services.Store, TourServices.Bucket, TourServices.ServiceDomain);
        var both = content.Concat(store).GroupBy(s => s.Key)
            .ToDictionary(g => g.Key, g => string.Join(";", g.Select(s => s.Value)));

        foreach (var (name, settings, demoContent, demoStore, recordings) in new[]
        {
            ("content server", content, false, true, _folder["media"]),
            ("object store", store, true, false, services.Media.Path),
            ("both", both, false, false, services.Media.Path),
        })
        {
            var file = _folder[$"{name}.json"];
            DemoSettings.Write(file, settings);
            if (Directory.Exists(_folder["data"])) Directory.Delete(_folder["data"], recursive: true);
            var before = Output.Length;
            using var run = Start("--config", file, "--frames", "400");
            WaitForExit(run, TimeSpan.FromMinutes(5));
            var output = Output[before..];

            Assert.True(run.ExitCode == 0, $"{name}: {output}");
            Assert.True(demoContent == output.Contains("Starting the demo content server"), $"{name}: {output}");
            Assert.True(demoStore == output.Contains("Starting the demo object store"), $"{name}: {output}");
            foreach (var character in Characters)
            {
                var mirrored = Path.Combine(_folder["data"], "Kinora", character + ".4ds");
                Assert.True(File.Exists(mirrored), $"{name}: {character} was not mirrored\n{output}");
                Assert.True(File.ReadAllBytes(Path.Combine(recordings, character + ".4ds")).AsSpan().SequenceEqual(File.ReadAllBytes(mirrored)),
                    $"{name}: {character} is not the recording of the store it was given");
            }
            AssertNothingLeftBehind();
        }
    }

    /// <summary>Runs the script until the tour it started is running against the services.</summary>
    private Process StartTheTour()
    {
        var run = Start("--frames", "1000000");
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (!Output.Contains("Kinora tour: Content mode") && !run.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(200);
        if (Output.Contains("Kinora tour: Content mode")) return run;
        run.Kill(entireProcessTree: true);
        throw new Xunit.Sdk.XunitException("the tour did not start: " + Output);
    }

    [Fact]
    public void Killed_while_the_tour_runs_the_script_takes_its_services_down()
    {
        using var run = StartTheTour();
        var running = LeftBehind();
        Assert.Contains(running, command => command.Contains("moto_server"));
        Assert.Contains(running, command => command.Contains("kinora-content-server"));

        Process.Start("kill", ["-TERM", run.Id.ToString()])!.WaitForExit();
        WaitForExit(run, TimeSpan.FromSeconds(60));

        Assert.Equal(143, run.ExitCode);
        AssertNothingLeftBehind();
    }

    [Fact]
    public void Killed_outright_the_script_still_takes_its_services_down_within_seconds()
    {
        using var run = StartTheTour();
        // The tour is told where the services listen: the content server's HTTPS and HTTP ports and the store's.
        var tour = Marked().Single(p => p.Command.Contains("Kinora.Tour.dll"));
        var routes = tour.Environment.Split('\0').Single(v => v.StartsWith("KINORA_Net__ConnectTo=", StringComparison.Ordinal));
        var ports = System.Text.RegularExpressions.Regex.Matches(routes, @"=127\.0\.0\.1:(\d+)").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.True(ports.Count == 3 && ports.All(Listening), routes);

        run.Kill(); // SIGKILL: no trap of the script runs
        // Timed, so that it does not wait for the end of the output, which the tour left running still holds.
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(10)), "the script did not end on SIGKILL");

        var freed = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (ports.Any(Listening) && DateTime.UtcNow < freed) Thread.Sleep(100);
        Assert.True(!ports.Any(Listening), $"still listening 5 s after the script was killed: {string.Join(", ", ports.Where(Listening))}\n{Output}");
        AssertNothingLeftBehind(except: "Kinora.Tour.dll");
    }

    private static bool Listening(int port)
    {
        using var client = new System.Net.Sockets.TcpClient();
        try
        {
            client.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    [Fact]
    public void An_object_store_that_cannot_start_ends_the_run_with_its_log_and_takes_the_content_server_down()
    {
        var commands = Directory.CreateDirectory(_folder["commands"]).FullName;
        var moto = Path.Combine(commands, "moto_server");
        File.WriteAllText(moto, "#!/bin/sh\necho 'the test store refuses to start' >&2\nexit 3\n");
        File.SetUnixFileMode(moto, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var run = StartWithPath(commands, "--frames", "10");
        WaitForExit(run, TimeSpan.FromMinutes(5));

        Assert.True(run.ExitCode == 1, Output);
        Assert.Contains("the test store refuses to start", Output);
        Assert.Contains("The demo object store did not start; its log is above.", Output);
        Assert.DoesNotContain("Kinora tour: Content mode", Output);
        AssertNothingLeftBehind();
    }
}
