using System.Net;
using System.Text;
using Kinora.Demo.ObjectStore;
using Kinora.Engine.Net;

namespace Kinora.Content.Tests.Fixtures;

/// <summary>
/// A moto_server object store on a free loopback port with signature checking on: only the three IAM calls
/// that create the test identity pass unsigned, every later request must carry a valid signature.
/// Virtual-hosted bucket hosts reach it through the HTTP client's connect-to map.
/// </summary>
public sealed class MotoServer : IAsyncDisposable
{
    /// <summary>Service domain of the bucket hosts in tests; a made-up name only the connect-to map resolves.</summary>
    public const string ServiceDomain = "objects.kinora.test";
    public const string Region = "eu-west-1";
    private const string UserName = "kinora-tests";

    private readonly MotoPeer _peer;

    private MotoServer(MotoPeer peer) => _peer = peer;

    public int Port => _peer.Port;
    public string AccessKey => _peer.AccessKey;
    public string Secret => _peer.Secret;
    public string Output => _peer.Output;

    public static async Task<MotoServer> StartAsync() => new(await MotoPeer.StartAsync(UserName));

    public string BucketHost(string bucket) => BucketEndpoint.Host(bucket, Region, ServiceDomain);

    /// <summary>Routes the bucket's virtual host (port 80, as the jobs address it) to this server.</summary>
    public void Route(string bucket) =>
        HttpTransport.ConnectTo.Set(BucketHost(bucket), 80, new IPEndPoint(IPAddress.Loopback, Port));

    public AWSIdentityValues Identity(string bucket) => new(AccessKey, Secret, bucket);

    public async Task CreateBucketAsync(string bucket)
    {
        Route(bucket);
        var body = Encoding.UTF8.GetBytes(
            $"<CreateBucketConfiguration xmlns=\"http://s3.amazonaws.com/doc/2006-03-01/\"><LocationConstraint>{Region}</LocationConstraint></CreateBucketConfiguration>");
        await SignedAsync("PUT", bucket, "/", body, Secret);
    }

    public Task PutObjectAsync(string bucket, string key, byte[] content) => SignedAsync("PUT", bucket, "/" + key, content, Secret);

    public async Task<byte[]> GetObjectAsync(string bucket, string key)
    {
        var request = await SignedAsync("GET", bucket, "/" + key, null, Secret);
        return ((DownloadHandlerBuffer)request.DownloadHandler!).Data;
    }

    /// <summary>Sends one signed request and returns it, whatever its outcome.</summary>
    public async Task<NetRequest> SendSignedAsync(string method, string bucket, string path, byte[]? body, string secret)
    {
        var endpoint = BucketEndpoint.ForKey(bucket, Region, ServiceDomain, path.TrimStart('/'));
        var bodyHash = body is null ? AWS4Signer.EmptyBodySha256 : AWS4Signer.Sha256Hex(body);
        var headers = new Dictionary<string, string> { ["X-Amz-Content-SHA256"] = bodyHash };
        headers["Authorization"] = new AWS4Signer(endpoint, method, "s3", Region).ComputeSignature(headers, "", bodyHash, AccessKey, secret);
        var request = new NetRequest(endpoint.AbsoluteUri, method) { UploadData = body, DownloadHandler = new DownloadHandlerBuffer() };
        foreach (var (name, value) in headers.Where(h => h.Key != "Host"))
            request.TrySetRequestHeader(name, value, out _);
        request.Send();
        await request.Completion;
        return request;
    }

    public ValueTask DisposeAsync() => _peer.DisposeAsync();

    private async Task<NetRequest> SignedAsync(string method, string bucket, string path, byte[]? body, string secret)
    {
        var request = await SendSignedAsync(method, bucket, path, body, secret);
        if (request.HasError)
            throw new InvalidOperationException($"{method} {path} on moto failed: {request.Error} {((DownloadHandlerBuffer)request.DownloadHandler!).Text}");
        return request;
    }
}

/// <summary>The identity values a test hands to an object-store identity asset.</summary>
public sealed record AWSIdentityValues(string AccessKey, string Secret, string Bucket);
