using System.Diagnostics;

namespace Kinora.ContentServer;

/// <summary>
/// Stops the server once the process that started it is gone, also when that process was killed before it could
/// stop the server itself.
/// </summary>
public static class ParentWatch
{
    public static async Task StopWhenGoneAsync(int processId, IHostApplicationLifetime lifetime, LineWriter output)
    {
        try
        {
            using var parent = Process.GetProcessById(processId);
            await parent.WaitForExitAsync(lifetime.ApplicationStopping);
        }
        catch (ArgumentException) { } // gone already
        catch (OperationCanceledException) { return; } // stopping anyway
        output.Write($"process {processId} is gone: stopping");
        lifetime.StopApplication();
    }
}
