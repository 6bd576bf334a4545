using System.Diagnostics;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Tests;

/// <summary>
/// Real X input through xdotool, so the window receives it the way a user's mouse and keys arrive.
/// Positions are window pixels from the top left; frames are pumped between steps so every change
/// lands in a frame of its own. A benchmark that times every frame runs them through its own <paramref name="frame"/>.
/// </summary>
internal sealed class RealPointer(DesktopHost window, Action? frame = null)
{
    public void MoveTo(int x, int y)
    {
        var origin = Rl.Raylib.GetWindowPosition();
        Run($"mousemove {(int)origin.X + x} {(int)origin.Y + y}");
        Pump(3);
    }

    public void Press() => RunAndPump("mousedown 1");

    public void Release() => RunAndPump("mouseup 1");

    public void ClickAt(int x, int y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    /// <summary>One notch of the wheel: up scrolls towards the top, down towards the bottom.</summary>
    public void Wheel(bool up) => RunAndPump(up ? "click 4" : "click 5");

    public void KeyDown(string key) => RunAndPump($"keydown {key}");

    public void KeyUp(string key) => RunAndPump($"keyup {key}");

    public void Pump(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (frame is null) window.Frame(1f / 60f);
            else frame();
            Thread.Sleep(15);
        }
    }

    private void RunAndPump(string arguments)
    {
        Run(arguments);
        Pump(3);
    }

    private static void Run(string arguments)
    {
        // Plain exceptions, not assertions: a benchmark drives the pointer too, without a test framework.
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false })!;
        if (!process.WaitForExit(10_000)) throw new TimeoutException($"xdotool {arguments} did not finish");
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {arguments} failed with exit code {process.ExitCode}");
    }
}
