using Kinora.TestServer;

namespace Kinora.Content.Tests.Fixtures;

/// <summary>A temporary folder served by the test file server on a free loopback port.</summary>
public sealed class ServedFolder : IAsyncLifetime
{
    public TempFolder Folder { get; } = new();
    public TestFileServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestFileServer.StartAsync(Folder.Path);

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Folder.Dispose();
    }

    /// <summary>Writes a served file of <paramref name="size"/> bytes (a repeating pattern) and returns its content.</summary>
    public byte[] Serve(string relative, int size)
    {
        var content = Enumerable.Range(0, size).Select(i => (byte)(i * 31 + relative.Length)).ToArray();
        Folder.Write(relative, content);
        return content;
    }

    public Uri Url(string relative, string? query = null) => Server.UrlFor(relative, query);

    public void OpenGate(string name) => Server.Gates.Open(name);

    public int RequestCount(string method) => Server.Requests.Count(r => r.StartsWith(method + " ", StringComparison.Ordinal));
}
