/*
 * Runs the content tool as a child process and checks its exit code, standard output and standard
 * error separately. Run starts the process and collects all three. The demo test is one chain
 * whose order matters: the built files are inspected, verified, damaged and verified again.
 */
using System.Diagnostics;
using Kinora.ContentServer.Tests.Fixtures;

namespace Kinora.ContentServer.Tests.ContentTool;

/// <summary>The tool as a person runs it: results on standard output, progress and errors on standard error, the exit code.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _output = new();

    public void Dispose() => _output.Dispose();

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Repository.ToolDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads begin before the wait. If nobody emptied the pipes, a tool that writes a lot
        // would block on a full one and the wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the tool did not finish");
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Build_inspect_and_verify_the_demo_content()
    {
        var build = Run("build", Path.Combine(Repository.DemoContent, "bundles"), "--output", _output.Path);
        Assert.Equal(0, build.Code);
        // With (?m) the anchors match at line ends, so this finds Gallery's line anywhere in the
        // listing.
        Assert.Matches(@"(?m)^Gallery [0-9a-f]{32} .* needs shared$", build.Out);
        Assert.Contains("bundle 8 of 8: shared", build.Err);

        var inspect = Run("inspect", _output["Android/Android"]);
        Assert.Equal(0, inspect.Code);
        Assert.Contains("manifest 8 bundles", inspect.Out);

        var platform = _output["Android"];
        var clean = Run("verify", platform);
        Assert.Equal((0, "ok: every bundle matches the manifest"), (clean.Code, clean.Out.Trim()));
        // Overwriting the file changes its content but not the manifest. Since the check just
        // before passed, the damage alone explains the exit code of 1.
        File.WriteAllText(_output["Android/Garden"], "damaged");
        var verify = Run("verify", platform);
        Assert.Equal(1, verify.Code);
        Assert.Contains("bundle 'Garden'", verify.Out);
    }

    [Fact]
    public void A_failed_build_says_why_on_standard_error_and_exits_non_zero()
    {
        // The source folder was never created, which makes the build fail.
        var result = Run("build", _output["no-such-folder"], "--output", _output["out"]);

        Assert.Equal(1, result.Code);
        Assert.StartsWith("error: ", result.Err);
        Assert.Contains("no such folder", result.Err);
    }
}
