using Kinora.Engine;

namespace Kinora.Engine.Tests;

/// <summary>A test with its own headless engine, torn down afterwards.</summary>
public abstract class HostedTest : IDisposable
{
    protected readonly EngineHost Host = EngineHost.Create();

    public virtual void Dispose() => Host.Dispose();
}
