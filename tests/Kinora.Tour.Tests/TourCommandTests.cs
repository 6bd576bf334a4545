/*
 * Starts the built tour as a process of its own and judges it from outside, by exit code, console
 * output and screenshot file. RunTourOn launches it and returns the code with the joined output,
 * and RunTour does so on the display of the test run. The tests expect code 0 after a finished
 * run, 1 for a display that cannot be opened and 2 for wrong switches.
 */
using System.Diagnostics;
using Kinora.Engine;

namespace Kinora.Tour.Tests;

/// <summary>The tour executable itself, in a window, for each of its modes.</summary>
public class TourCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kinora-tour-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static (int ExitCode, string Output) RunTour(params string[] args) => RunTourOn(display: null, args);

    /// <summary>Runs the tour, on the given display instead of the test run's when one is named.</summary>
    private static (int ExitCode, string Output) RunTourOn(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kinora.Tour.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
            // Without this the tour could still find a Wayland display and open its window there.
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; an unread pipe could fill up, block the
        // tour and end in the timeout below.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the tour did not quit");
        }
        // Result waits for the end of each stream. Standard error comes after standard output,
        // whatever the order of writing.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("", "Ar", "20")]
    [InlineData("--editor", "Editor", "1")]
    [InlineData("--sample", "Sample", "1")]
    public void Every_mode_quits_after_its_frames_with_a_screenshot_of_the_window(string mode, string logged, string frames)
    {
        // One frame is also the frame in which the first scene replaces the start scene.
        var shot = Path.Combine(_folder, "shots", "last.png");
        // An empty mode passes no mode switch, which must start AR mode. The folder for the
        // screenshot does not exist yet, so the tour has to create it.
        string[] args = mode.Length == 0 ? ["--frames", frames, "--screenshot", shot] : [mode, "--frames", frames, "--screenshot", shot];

        var (exitCode, output) = RunTour(args);

        Assert.True(exitCode == 0, output);
        Assert.Contains($"Kinora tour: {logged} mode", output);
        var texture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(texture, File.ReadAllBytes(shot)), "not a PNG");
        Assert.Equal((450, 800), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_display_that_cannot_be_opened_stops_the_tour_with_a_clear_error()
    {
        var (exitCode, output) = RunTourOn(":999", "--frames", "1");

        Assert.Equal(1, exitCode);
        Assert.Contains("DISPLAY=:999 cannot be opened", output);
    }

    [Fact]
    public void Wrong_switches_stop_the_tour_with_the_usage()
    {
        var (exitCode, output) = RunTour("--frames", "none");

        Assert.Equal(2, exitCode);
        Assert.Contains("--frames needs a whole number above 0, not 'none'", output);
        Assert.Contains("Usage: Kinora.Tour", output);
    }
}
