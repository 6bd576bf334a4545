/*
 * Signal handlers and an optional watch on a parent process both complete one task, and
 * TrySetResult lets whichever comes second pass unnoticed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kinora.Demo.Services;

/// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM, SIGHUP) or the process that started it is gone.</summary>
public sealed class StopSignal : IDisposable
{
    /// <summary>
    /// Continuations run asynchronously, so the code awaiting Stopped does not run inside the
    /// signal handler.
    /// </summary>
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly CancellationTokenSource _watch = new();

    public StopSignal(int? parentId)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // Suppresses the signal's default action, which would end the process before its
                // clean-up could run.
                context.Cancel = true;
                _stopped.TrySetResult();
            }));
        if (parentId is { } id) _ = WatchAsync(id);
    }

    public Task Stopped => _stopped.Task;

    private async Task WatchAsync(int parentId)
    {
        try
        {
            // Throws ArgumentException when no such process is running, which counts as the parent
            // being gone and completes the task.
            using var parent = Process.GetProcessById(parentId);
            await parent.WaitForExitAsync(_watch.Token);
        }
        catch (ArgumentException) { } // already gone
        catch (OperationCanceledException) { return; }
        _stopped.TrySetResult();
    }

    public void Dispose()
    {
        // Ends the parent watch through its cancellation branch, which returns without completing
        // Stopped.
        _watch.Cancel();
        foreach (var registration in _registrations) registration.Dispose();
    }
}
