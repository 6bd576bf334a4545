using Kinora.Engine;

namespace Kinora.Content.Tests.Fixtures;

/// <summary>One moto object store for the tests that need it; each test makes its own bucket.</summary>
public sealed class ObjectStoreFixture : IAsyncLifetime
{
    public MotoServer Moto { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Moto = await MotoServer.StartAsync();
        // The download base names a bucket of its own; signing sends every request to the identity's bucket.
        Kinora.Volumetric.SequenceDownloader.BUCKET = "sequences";
    }

    public async Task DisposeAsync() => await Moto.DisposeAsync();

    /// <summary>A fresh bucket reachable at its virtual host, with the given objects.</summary>
    public async Task<string> NewBucketAsync(params (string Key, byte[] Content)[] objects)
    {
        var bucket = "b" + Guid.NewGuid().ToString("N")[..20];
        await Moto.CreateBucketAsync(bucket);
        foreach (var (key, content) in objects) await Moto.PutObjectAsync(bucket, key, content);
        return bucket;
    }

    public AWSIdentity Identity(string bucket, string? secret = null)
    {
        AppSettings.Use(("ObjectStore:ServiceDomain", MotoServer.ServiceDomain));
        var identity = DataAsset.Create<AWSIdentity>("moto identity");
        identity.m_AccessKey = Moto.AccessKey;
        identity.m_Secret = secret ?? Moto.Secret;
        identity.m_Bucket = bucket;
        return identity;
    }

    public static byte[] Bytes(int size, int seed) => Enumerable.Range(0, size).Select(i => (byte)(i * seed)).ToArray();
}

[CollectionDefinition(Name)]
public sealed class ObjectStoreCollection : ICollectionFixture<ObjectStoreFixture>
{
    public const string Name = "object store";
}
