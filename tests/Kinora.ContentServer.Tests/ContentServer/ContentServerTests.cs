/*
 * Sends real HTTP and HTTPS requests to a running content server and checks status codes, bodies
 * and log output. xUnit builds one DemoServer for the class and passes it to the constructor of
 * each test's instance, so the tests share one server, one bucket folder and one growing log. Most
 * API tests build an address with demo.Api and go through Get, while bucket tests address
 * demo.Server.Http directly. Because the log is shared, the log tests put a fresh GUID in their
 * requests and pick out the lines that carry it.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Kinora.ContentServer.Tests.Fixtures;

namespace Kinora.ContentServer.Tests.ContentServer;

public sealed class ContentServerTests(DemoServer demo) : IClassFixture<DemoServer>
{
    // Base64 of "kinora.demo", the demo application's identifier.
    private const string App = "apps/a2lub3JhLmRlbW8=";

    /// <summary>
    /// Reads the body before the response is disposed and returns plain values, so callers have
    /// nothing to release. GetAsync doesn't throw for 4xx statuses, which lets the refusal tests
    /// compare the status as a value.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Get(Uri uri)
    {
        using var response = await demo.Client.GetAsync(uri);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The application cases cover a token that is absent, blank, changed in its last digit, in
    /// upper case, one digit too long and sent twice. The last two cases name an unknown project
    /// and an unknown path, yet expect 401 rather than 404: without a token, a caller can't learn
    /// what exists.
    /// </summary>
    [Theory]
    [InlineData(App + "?app_version=1")]
    [InlineData(App + "?app_version=1&access_token=")]
    [InlineData(App + "?app_version=1&access_token=0123456789abcdef0123456789abcdee")]
    [InlineData(App + "?app_version=1&access_token=0123456789ABCDEF0123456789ABCDEF")]
    [InlineData(App + "?app_version=1&access_token=0123456789abcdef0123456789abcdef0")]
    [InlineData(App + "?app_version=1&access_token=0123456789abcdef0123456789abcdef&access_token=0123456789abcdef0123456789abcdef")]
    [InlineData("projects/1/1?access_token=wrong")]
    [InlineData("projects/9/9")]
    [InlineData("nothing/here")]
    public async Task A_missing_or_wrong_token_gets_401_and_no_content(string request)
    {
        var (status, body) = await Get(demo.Api(request));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Empty(body);
    }

    [Fact]
    public async Task The_application_request_answers_its_record_and_unknown_ones_are_not_found()
    {
        var (status, body) = await Get(demo.Api($"{App}?app_version=1&access_token={DemoServer.Token}"));

        Assert.Equal(HttpStatusCode.OK, status);
        var record = JsonNode.Parse(body)!;
        // The casts throw when a JSON value has another type, so the id must be a number and not
        // the text "1".
        Assert.Equal((1, "bucket.kinora.test", "content/"), ((int)record["id"]!, (string)record["bucketname"]!, (string)record["content"]!["folder"]!));
        // The indexer gives null for an absent key as well as for a JSON null, so either passes
        // here. Projects are fetched through their own request.
        Assert.Null(record["projects"]);

        // With the token accepted, a mismatch becomes 404: first another app_version, then another
        // identifier, then a segment whose asterisk is outside the Base64 alphabet. The last one
        // must not surface as a server error.
        Assert.Equal(HttpStatusCode.NotFound, (await Get(demo.Api($"{App}?app_version=2&access_token={DemoServer.Token}"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get(demo.Api($"apps/b3RoZXI=?app_version=1&access_token={DemoServer.Token}"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get(demo.Api($"apps/not*base64?app_version=1&access_token={DemoServer.Token}"))).Status);
    }

    /// <summary>
    /// The flag counts as set both as "true" and as "true;" with a trailing semicolon. Leaving it
    /// out and sending "false" give the same shorter list.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "Gallery", "Garden" })]
    [InlineData("&debug=true;", new[] { "Gallery", "Garden", "Workshop" })]
    [InlineData("&debug=true", new[] { "Gallery", "Garden", "Workshop" })]
    [InlineData("&debug=false", new[] { "Gallery", "Garden" })]
    public async Task Debug_projects_are_answered_only_when_asked_for(string debug, string[] scenes)
    {
        var (status, body) = await Get(demo.Api($"projects/1/1?access_token={DemoServer.Token}{debug}"));

        Assert.Equal(HttpStatusCode.OK, status);
        var projects = JsonNode.Parse(body)!["projects"]!.AsArray();
        // Sequences are compared in order, so Workshop has to come after the two ordinary
        // projects.
        Assert.Equal(scenes, projects.Select(p => (string)p!["scene_name"]!));
        Assert.All(projects, p => Assert.Null(p!["debug"]));
    }

    [Fact]
    public async Task The_bucket_serves_the_manifest_bundles_and_expansion_files()
    {
        // Each relative path is used twice, as the address below the server's root and as the
        // file's place in the bucket folder, so the served bytes can be compared with those on
        // disk.
        foreach (var relative in new[] { "content/Android/Android", "content/Android/Gallery", "expansion/gallery/notes.txt", "a2lub3JhLmRlbW8=/gallery.png" })
        {
            var bytes = await demo.Client.GetByteArrayAsync(new Uri(demo.Server.Http, relative));
            Assert.Equal(await File.ReadAllBytesAsync(demo.Bucket.Folder[relative]), bytes);
        }

        // A HEAD answer carries no body, so the size has to come from the Content-Length header.
        using var head = await demo.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(demo.Server.Http, "content/Android/Gallery")));
        Assert.Equal(new FileInfo(demo.Bucket.Folder["content/Android/Gallery"]).Length, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// Besides a missing file, the cases ask for a folder, for parent steps spelled with %2e or
    /// %2F, and for a dot file.
    /// </summary>
    [Theory]
    [InlineData("content/Android/missing")]
    [InlineData("content/Android")]
    [InlineData("%2e%2e/applications.json")]
    [InlineData("content/%2e%2e/%2e%2e/applications.json")]
    [InlineData("content/..%2F..%2Fapplications.json")]
    [InlineData(".hidden")]
    public async Task Nothing_outside_the_bucket_or_hidden_is_served(string relative)
    {
        // The dot file really exists, so its 404 can't be put down to absence. It stays in the
        // shared bucket after this test.
        File.WriteAllText(demo.Bucket.Folder[".hidden"], "secret");
        // A Uri without a path prints with a trailing slash, so the relative part can be appended
        // as text.
        using var response = await demo.Client.GetAsync(demo.Server.Http + relative);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task HTTPS_is_served_with_a_certificate_trusted_only_when_named()
    {
        var uri = new Uri(demo.Server.Https, $"api/{App}?app_version=1&access_token={DemoServer.Token}");
        using (var untrusting = new HttpClient())
            await Assert.ThrowsAsync<HttpRequestException>(() => untrusting.GetAsync(uri));

        var pinned = X509CertificateLoader.LoadCertificateFromFile(demo.Server.CertificatePem);
        // Accepts a certificate only when an untrusted chain is the sole error and the hash equals
        // that of the server's PEM file. A host name mismatch would set a second flag, fail the
        // equality and break the request, so the certificate must also cover the host in
        // demo.Server.Https.
        using var trusting = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                errors == System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors && certificate!.GetCertHashString() == pinned.GetCertHashString() },
        });
        using var response = await trusting.GetAsync(uri);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Each_request_is_one_log_line_and_the_token_is_never_written()
    {
        var marker = Guid.NewGuid().ToString("N");
        await Get(demo.Api($"{App}?app_version=1&access_token={DemoServer.Token}&mark={marker}"));
        await Get(demo.Api($"{App}?app_version=1&access_token=nope{marker}&mark={marker}"));

        // Waits for the second request's line, recognised by its 401, before counting. Checking at
        // once could miss lines that haven't arrived yet.
        Assert.True(demo.Server.WaitForLine(l => l.Contains(marker) && l.Contains(" 401 "), TimeSpan.FromSeconds(5)));
        var lines = demo.Server.Output.Where(l => l.Contains(marker)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Contains(" GET ", lines[0]);
        Assert.Contains(" 200 ", lines[0]);
        // Searches the whole output collected so far, not just the two marked lines, so requests
        // from earlier tests are covered too.
        Assert.All(demo.Server.Output, l => Assert.DoesNotContain(DemoServer.Token, l));
        Assert.All(lines, l => Assert.Contains("access_token=[hidden]", l));
    }

    [Fact]
    public async Task A_request_path_cannot_write_a_log_line_of_its_own()
    {
        var marker = Guid.NewGuid().ToString("N");
        // %0A is an encoded line feed. If the server logged the decoded path, the text after it
        // would begin a line that looks like a genuine entry, so the log must keep the escape as
        // it was sent.
        await demo.Client.GetAsync(new Uri(demo.Server.Http, $"{marker}%0A2026-01-01T00:00:00.000Z%20127.0.0.1%20GET%20/forged%20200"));

        Assert.True(demo.Server.WaitForLine(l => l.Contains(marker), TimeSpan.FromSeconds(5)));
        Assert.Contains(demo.Server.Output, l => l.Contains(marker + "%0A2026"));
        Assert.DoesNotContain(demo.Server.Output, l => l.StartsWith("2026-01-01T00:00:00.000Z"));
    }
}
