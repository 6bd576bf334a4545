/*
 * Runs a moto_server child process and talks to it over HTTP as an object store client. StartAsync
 * retries StartOnAsync, which launches the process, waits for its port and has CreateIdentityAsync
 * obtain the access key through unsigned IAM calls. After that the bucket and object methods go
 * through SignedAsync, which signs with that key, so they work only on a peer StartAsync has
 * returned. The caller owns that peer and must dispose it, which ends the child process.
 */
using System.Diagnostics;
using System.Text;
using System.Xml.Linq;
using Kinora.Content;

namespace Kinora.Demo.ObjectStore;

/// <summary>
/// A moto_server object store on a free loopback port with signature checking on: only the three IAM calls that
/// create its identity pass unsigned, every later request must carry a valid signature.
/// </summary>
public sealed class MotoPeer : IAsyncDisposable
{
    public const string Region = BucketEndpoint.DefaultRegion;
    /// <summary>
    /// Must equal the number of IamAsync calls in CreateIdentityAsync. Set lower, the later set-up
    /// calls would be refused for their placeholder signature; set higher, the first signed
    /// requests would go unchecked.
    /// </summary>
    private const int UnsignedSetupCalls = 3;

    private readonly Process _process;
    /// <summary>
    /// Guarded by a lock on itself, because the handlers for standard output and standard error run
    /// on other threads than the readers of Output.
    /// </summary>
    private readonly StringBuilder _output = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromMinutes(5) };

    private MotoPeer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public string AccessKey { get; private set; } = "";
    public string Secret { get; private set; } = "";
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Starts moto_server (from PATH) and creates an identity allowed everything on the store.</summary>
    public static async Task<MotoPeer> StartAsync(string userName)
    {
        // A start that fails, as when another process took the free port first, tries again on a new one.
        for (var attempt = 1; ; attempt++)
        {
            // Failures of attempts 1 to 4 are swallowed whatever their type; on the fifth the
            // filter is false and the exception reaches the caller. Each round asks for a new
            // port.
            try { return await StartOnAsync(LoopbackPort.Free(), userName); }
            catch (Exception) when (attempt < 5) { }
        }
    }

    /// <summary>
    /// Returns a peer with its identity in place, or throws after disposing the peer it made, so a
    /// failed attempt leaves no process running when the next one starts.
    /// </summary>
    private static async Task<MotoPeer> StartOnAsync(int port, string userName)
    {
        var start = new ProcessStartInfo("moto_server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-H", "127.0.0.1", "-p", port.ToString() }) start.ArgumentList.Add(argument);
        start.Environment["INITIAL_NO_AUTH_ACTION_COUNT"] = UnsignedSetupCalls.ToString();
        var process = Process.Start(start) ?? throw new InvalidOperationException("moto_server did not start");
        var peer = new MotoPeer(process, port);
        // Both streams are read from the start: a redirected pipe that nobody drains fills up and
        // blocks the child. The text also serves the error message below.
        process.OutputDataReceived += (_, e) => peer.Record(e.Data);
        process.ErrorDataReceived += (_, e) => peer.Record(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The probe only opens a connection, so it uses up none of the unsigned calls. The
            // HasExited check ends the wait early when the process dies, instead of running out
            // the 60 seconds.
            await LoopbackPort.WaitUntilListeningAsync(port, TimeSpan.FromSeconds(60), () => process.HasExited);
            await peer.CreateIdentityAsync(userName);
        }
        catch (Exception e)
        {
            // A store that ended says why in its own output, not in the refused connection that followed.
            var stopped = process.HasExited;
            // HasExited has to be read before this, since disposing kills the process and releases
            // its handle. Output stays readable afterwards because it comes from the string
            // buffer.
            await peer.DisposeAsync();
            if (stopped) throw new InvalidOperationException("moto_server stopped at start: " + peer.Output.Trim(), e);
            throw;
        }
        return peer;
    }

    public async Task CreateBucketAsync(string bucket, string serviceDomain)
    {
        var body = Encoding.UTF8.GetBytes(
            $"<CreateBucketConfiguration xmlns=\"http://s3.amazonaws.com/doc/2006-03-01/\"><LocationConstraint>{Region}</LocationConstraint></CreateBucketConfiguration>");
        // The region in the body, in the endpoint and in the signature is the same constant, so
        // the three agree.
        await SignedAsync(HttpMethod.Put, BucketEndpoint.ForEscapedPath(bucket, Region, serviceDomain, "/"), body);
    }

    public Task PutObjectAsync(string bucket, string serviceDomain, string key, byte[] content) =>
        SignedAsync(HttpMethod.Put, BucketEndpoint.ForKey(bucket, Region, serviceDomain, key), content);

    public Task DeleteObjectAsync(string bucket, string serviceDomain, string key) =>
        SignedAsync(HttpMethod.Delete, BucketEndpoint.ForKey(bucket, Region, serviceDomain, key), []);

    private async Task SignedAsync(HttpMethod method, Uri endpoint, byte[] body)
    {
        // The hash of the body is used twice, as a header and as an input to the signature, so the
        // bytes sent must be exactly the ones hashed here.
        var bodyHash = AWS4Signer.Sha256Hex(body);
        var headers = new Dictionary<string, string> { ["X-Amz-Content-SHA256"] = bodyHash };
        // The signature is computed over the bucket's endpoint, while the request below connects
        // to 127.0.0.1. Only the path is shared by both addresses, so the Host header has to carry
        // the bucket's host.
        headers["Authorization"] = new AWS4Signer(endpoint, method.Method, RequestSigning.Service, Region).ComputeSignature(headers, "", bodyHash, AccessKey, Secret);
        // The bucket's virtual host goes in the Host header; the connection goes to moto on loopback.
        using var request = new HttpRequestMessage(method, $"http://127.0.0.1:{Port}{endpoint.AbsolutePath}") { Content = new ByteArrayContent(body) };
        foreach (var (name, value) in headers)
        {
            if (name == "Host") request.Headers.Host = value;
            else request.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await _http.SendAsync(request);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} {endpoint.AbsolutePath} on the object store failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// The order matters: the key belongs to the user just created, and the policy is what lets
    /// that user's signed S3 requests through. Adding a call here means raising UnsignedSetupCalls
    /// too.
    /// </summary>
    private async Task CreateIdentityAsync(string userName)
    {
        await IamAsync("CreateUser", ("UserName", userName));
        var created = await IamAsync("CreateAccessKey", ("UserName", userName));
        // Matched by local name because the elements of an IAM response sit in an XML namespace; a
        // plain name would find nothing.
        AccessKey = created.Descendants().First(e => e.Name.LocalName == "AccessKeyId").Value;
        Secret = created.Descendants().First(e => e.Name.LocalName == "SecretAccessKey").Value;
        await IamAsync("PutUserPolicy", ("UserName", userName), ("PolicyName", "objects"),
            ("PolicyDocument", """{"Version":"2012-10-17","Statement":[{"Effect":"Allow","Action":"s3:*","Resource":"*"}]}"""));
    }

    private async Task<XDocument> IamAsync(string action, params (string Name, string Value)[] parameters)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{Port}/");
        // moto routes by the credential scope; during the unsigned set-up calls the signature itself is not checked
        message.Headers.TryAddWithoutValidation("Authorization",
            "AWS4-HMAC-SHA256 Credential=setup/20260101/us-east-1/iam/aws4_request, SignedHeaders=host, Signature=0");
        var form = new List<KeyValuePair<string, string>> { new("Action", action), new("Version", "2010-05-08") };
        form.AddRange(parameters.Select(p => new KeyValuePair<string, string>(p.Name, p.Value)));
        message.Content = new FormUrlEncodedContent(form);
        using var response = await _http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"IAM {action} failed: {text}");
        return XDocument.Parse(text);
    }

    private void Record(string? line)
    {
        // A null line marks the end of a stream, not an empty line of output.
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        try
        {
            // Takes child processes down as well, then waits for the exit, so the port is no
            // longer held by the server when this returns.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
