/*
 * Picks a loopback port by binding to port 0 and reading back what the system assigned, and polls
 * a port until a TCP connect succeeds.
 */
using System.Net;
using System.Net.Sockets;

namespace Kinora.Content.Tests.Fixtures;

public static class FreePort
{
    public static int Next()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Waits until something accepts connections on the loopback port, without sending a request.</summary>
    public static async Task WaitUntilListeningAsync(int port, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                // A refused connect is retried only before the deadline; after it the filter is
                // false and the SocketException reaches the caller.
                await Task.Delay(100);
            }
        }
    }
}
