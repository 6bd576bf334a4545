/*
 * Builds the demo bucket, starts the content server over it and offers a client and addresses for
 * its API. Bucket and Certificates are set by property initializers, which run before the
 * constructor body, so both folders exist when the server starts.
 */
namespace Kinora.ContentServer.Tests.Fixtures;

/// <summary>The demo content, built and served by one server process for a whole test class.</summary>
public sealed class DemoServer : IDisposable
{
    public const string Token = "0123456789abcdef0123456789abcdef";

    public DemoServer()
    {
        Server = ServerProcess.Start(Repository.DemoContent, Bucket.Folder.Path, Certificates["server.pfx"], Token);
        if (!Server.WaitUntilListening(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the content server did not start: " + string.Join(Environment.NewLine, Server.Output));
    }

    public DemoBucket Bucket { get; } = new();
    public TempFolder Certificates { get; } = new();
    public ServerProcess Server { get; }
    public HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    public Uri Api(string pathAndQuery) => new(Server.Http, "api/" + pathAndQuery);

    public void Dispose()
    {
        // The client and the server go first, as the server works on the folders deleted after it.
        Client.Dispose();
        Server.Dispose();
        Bucket.Dispose();
        Certificates.Dispose();
    }
}
