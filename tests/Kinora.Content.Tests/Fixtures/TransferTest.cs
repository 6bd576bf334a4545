namespace Kinora.Content.Tests.Fixtures;

/// <summary>Base of the job tests: a test file server on loopback and a headless engine with a download manager, fresh for each test.</summary>
public abstract class TransferTest : IAsyncLifetime
{
    protected ServedFolder Served { get; } = new();
    protected TransferRig Rig { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        await Served.InitializeAsync();
        Rig = new TransferRig();
    }

    public async Task DisposeAsync()
    {
        Rig.Dispose();
        await Served.DisposeAsync();
    }
}
