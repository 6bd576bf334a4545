using Kinora.ContentServer.Tests.Fixtures;
using Kinora.Demo.Media;
using Kinora.Demo.ObjectStore;
using Kinora.Demo.Services;
using Kinora.Encoder.Generation;
using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Tour.Tests.Walk;

/// <summary>
/// The services a visitor's tour runs against, each a process of its own: the content server with the demo content
/// (the characters' sounds in their bundles) and moto_server with signature checking on, its bucket filled with
/// the characters' recordings. The recordings are small, so that the walk is quick, unless KINORA_WALK_VERTICES,
/// KINORA_WALK_TEXTURE and KINORA_WALK_SECONDS ask for finer ones.
/// </summary>
public sealed class TourServices : IDisposable
{
    public const string Token = DemoServer.Token;
    public const string Bucket = "kinora-tour";
    public const string ServiceDomain = "objects.kinora.test";

    public TourServices()
    {
        var seconds = Size("KINORA_WALK_SECONDS", 3);
        new MediaSet(Media.Path, new GeneratorOptions(Vertices: Size("KINORA_WALK_VERTICES", 3000), TextureEdge: Size("KINORA_WALK_TEXTURE", 64), Frames: seconds * 30, FrameRate: 30), TextWriter.Null)
            .Make(FigureStyle.Characters);
        Content = new DemoBucket(Media.Path);
        Server = ServerProcess.Start(Repository.DemoContent, Content.Folder.Path, Certificates["server.pfx"], Token);
        if (!Server.WaitUntilListening(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the content server did not start: " + string.Join(Environment.NewLine, Server.Output));
        Store = ObjectStoreSeed.StartAsync(Media.Path, Bucket, ServiceDomain, TextWriter.Null).GetAwaiter().GetResult();
    }

    public TempFolder Media { get; } = new();
    public TempFolder Certificates { get; } = new();
    public DemoBucket Content { get; }
    public ServerProcess Server { get; }
    public MotoPeer Store { get; }
    public bool Stopped { get; private set; }

    /// <summary>The connection settings and trust this process gave the tour for the services are taken back.</summary>
    public static void Disconnect()
    {
        HttpTransport.Trusted.Clear();
        HttpTransport.ConnectTo.Clear();
        AppConfiguration.Current = AppConfiguration.FromValues([]);
    }

    /// <summary>Both services go away, as when the visitor is offline.</summary>
    public void Stop()
    {
        Stopped = true;
        Server.Dispose();
        Store.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>A media size from the environment, so that pictures for the docs can use finer media than the test needs.</summary>
    private static int Size(string variable, int small) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out var value) && value > 0 ? value : small;

    public void Dispose()
    {
        if (!Stopped) Stop();
        Content.Dispose();
        Media.Dispose();
        Certificates.Dispose();
    }
}
