using System.Diagnostics;
using System.Net;
using System.Text;
using System.Xml.Linq;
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
    private const int UnsignedSetupCalls = 3;
    private const string UserName = "kinora-tests";

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private MotoServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public string AccessKey { get; private set; } = "";
    public string Secret { get; private set; } = "";
    public string Output { get { lock (_output) return _output.ToString(); } }

    public static async Task<MotoServer> StartAsync()
    {
        // A free port is free only until moto binds it; another process may take it in between, so a start that
        // fails tries again on a new one.
        for (var attempt = 1; ; attempt++)
        {
            try { return await StartOnAsync(FreePort.Next()); }
            catch (Exception) when (attempt < 5) { }
        }
    }

    private static async Task<MotoServer> StartOnAsync(int port)
    {
        var start = new ProcessStartInfo("moto_server", $"-H 127.0.0.1 -p {port}")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["INITIAL_NO_AUTH_ACTION_COUNT"] = UnsignedSetupCalls.ToString();
        var process = Process.Start(start) ?? throw new InvalidOperationException("moto_server did not start");
        var server = new MotoServer(process, port);
        process.OutputDataReceived += (_, e) => server.Record(e.Data);
        process.ErrorDataReceived += (_, e) => server.Record(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await FreePort.WaitUntilListeningAsync(port, TimeSpan.FromSeconds(60));
            await server.CreateIdentityAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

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

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private async Task<NetRequest> SignedAsync(string method, string bucket, string path, byte[]? body, string secret)
    {
        var request = await SendSignedAsync(method, bucket, path, body, secret);
        if (request.HasError)
            throw new InvalidOperationException($"{method} {path} on moto failed: {request.Error} {((DownloadHandlerBuffer)request.DownloadHandler!).Text}");
        return request;
    }

    private async Task CreateIdentityAsync()
    {
        await IamAsync("CreateUser", ("UserName", UserName));
        var created = await IamAsync("CreateAccessKey", ("UserName", UserName));
        AccessKey = created.Descendants().First(e => e.Name.LocalName == "AccessKeyId").Value;
        Secret = created.Descendants().First(e => e.Name.LocalName == "SecretAccessKey").Value;
        await IamAsync("PutUserPolicy", ("UserName", UserName), ("PolicyName", "objects"),
            ("PolicyDocument", """{"Version":"2012-10-17","Statement":[{"Effect":"Allow","Action":"s3:*","Resource":"*"}]}"""));
    }

    private async Task<XDocument> IamAsync(string action, params (string Name, string Value)[] parameters)
    {
        using var client = new HttpClient();
        using var message = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{Port}/");
        // moto routes by the credential scope; during the unsigned set-up calls the signature itself is not checked
        message.Headers.TryAddWithoutValidation("Authorization",
            "AWS4-HMAC-SHA256 Credential=setup/20260101/us-east-1/iam/aws4_request, SignedHeaders=host, Signature=0");
        var form = new List<KeyValuePair<string, string>> { new("Action", action), new("Version", "2010-05-08") };
        form.AddRange(parameters.Select(p => new KeyValuePair<string, string>(p.Name, p.Value)));
        message.Content = new FormUrlEncodedContent(form);
        using var response = await client.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"IAM {action} failed: {text}");
        return XDocument.Parse(text);
    }

    private void Record(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }
}

/// <summary>The identity values a test hands to an object-store identity asset.</summary>
public sealed record AWSIdentityValues(string AccessKey, string Secret, string Bucket);
