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
/// the characters' recordings. The recordings are small, so that the walk is quick.
/// </summary>
public sealed class TourServices : IDisposable
{
    public const string Token = DemoServer.Token;
    public const string Bucket = "kinora-tour";
    public const string ServiceDomain = "objects.kinora.test";

    public TourServices()
    {
        new MediaSet(Media.Path, new GeneratorOptions(Vertices: 3000, TextureEdge: 64, Frames: 90, FrameRate: 30), TextWriter.Null)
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

    public void Dispose()
    {
        if (!Stopped) Stop();
        Content.Dispose();
        Media.Dispose();
        Certificates.Dispose();
    }
}
