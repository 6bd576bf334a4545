using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content.Tests.Content;

public sealed class AWS4SignerTests
{
    // The GET Object example published with AWS Signature Version 4 for S3 (header variant).
    private const string ExampleAccessKey = "AKIAIOSFODNN7EXAMPLE";
    private const string ExampleSecret = "wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY";
    private static readonly DateTime ExampleTime = new(2013, 5, 24, 0, 0, 0, DateTimeKind.Utc);

    private const string ExampleCanonicalRequest =
        "GET\n" +
        "/test.txt\n" +
        "\n" +
        "host:examplebucket.s3.amazonaws.com\n" +
        "range:bytes=0-9\n" +
        "x-amz-content-sha256:e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855\n" +
        "x-amz-date:20130524T000000Z\n" +
        "\n" +
        "host;range;x-amz-content-sha256;x-amz-date\n" +
        "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    private const string ExampleStringToSign =
        "AWS4-HMAC-SHA256\n" +
        "20130524T000000Z\n" +
        "20130524/us-east-1/s3/aws4_request\n" +
        "7344ae5b7ee6c3e7e6b0fe0640412a37625d1fbfff95c48bbb2dc43964946972";

    private const string ExampleSignature = "f0e8bdb87c964420e857bd35b5d6ed310bd44f0170aba48dd91039c6036bdb41";

    [Fact]
    public void Published_get_object_example_gives_its_canonical_request_string_to_sign_and_signature()
    {
        var endpoint = new Uri("http://examplebucket.s3.amazonaws.com/test.txt");
        var headers = new Dictionary<string, string>
        {
            ["Range"] = "bytes=0-9",
            ["x-amz-content-sha256"] = AWS4Signer.EmptyBodySha256,
        };
        var signer = new AWS4Signer(endpoint, "GET", "s3", "us-east-1", () => ExampleTime);

        var authorization = signer.ComputeSignature(headers, "", AWS4Signer.EmptyBodySha256, ExampleAccessKey, ExampleSecret);

        Assert.Equal("20130524T000000Z", headers["X-Amz-Date"]);
        Assert.Equal("examplebucket.s3.amazonaws.com", headers["Host"]);
        var canonical = AWS4Signer.CanonicalRequest("GET", AWS4Signer.CanonicalPath(endpoint), "", headers, AWS4Signer.EmptyBodySha256);
        Assert.Equal(ExampleCanonicalRequest, canonical);
        Assert.Equal(ExampleStringToSign, AWS4Signer.StringToSign("20130524T000000Z", "20130524/us-east-1/s3/aws4_request", canonical));
        Assert.Equal(
            $"AWS4-HMAC-SHA256 Credential={ExampleAccessKey}/20130524/us-east-1/s3/aws4_request, " +
            $"SignedHeaders=host;range;x-amz-content-sha256;x-amz-date, Signature={ExampleSignature}",
            authorization);
    }

    [Fact]
    public void Host_header_carries_a_port_only_when_it_is_not_the_default()
    {
        var headers = new Dictionary<string, string>();
        new AWS4Signer(new Uri("http://b.s3.example.test:9000/k"), "GET", "s3", "eu-west-1").ComputeSignature(headers, "", AWS4Signer.EmptyBodySha256, "a", "s");
        Assert.Equal("b.s3.example.test:9000", headers["Host"]);
    }

    [Theory]
    [InlineData("eu-west-1", "media.s3-eu-west-1.store.test")]
    [InlineData("us-east-1", "media.s3.store.test")]
    [InlineData("US-EAST-1", "media.s3.store.test")]
    [InlineData("", "media.s3.store.test")]
    public void Bucket_host_has_a_region_part_except_for_us_east_1_and_no_region(string region, string host)
    {
        Assert.Equal(host, BucketEndpoint.Host("media", region, "store.test"));
    }

    [Theory]
    [InlineData("a b/c+d.4ds", "/a%20b/c%2Bd.4ds")]
    [InlineData("100%.4ds", "/100%25.4ds")]
    [InlineData("seq/ü.4ds", "/seq/%C3%BC.4ds")]
    public void Keys_are_sent_in_the_encoding_they_are_signed_in(string key, string path)
    {
        var endpoint = BucketEndpoint.ForKey("media", "eu-west-1", "store.test", key);

        Assert.Equal(path, endpoint.AbsolutePath);
        Assert.Equal(path, AWS4Signer.CanonicalPath(endpoint));
        Assert.Equal(path, BucketEndpoint.ForEscapedPath("media", "eu-west-1", "store.test", endpoint.AbsolutePath).AbsolutePath);
    }

    [Fact]
    public void Download_signing_redirects_to_the_identity_bucket_over_http_and_keeps_only_the_path()
    {
        using var host = EngineHost.Create();
        AppSettings.Use(("ObjectStore:ServiceDomain", "store.test"));
        var identity = Identity("mine");
        var probe = NetRequest.Head("https://other.s3-eu-west-1.elsewhere.test/seq/a%20b.4ds?versionId=3");
        var content = NetRequest.Get("https://other.s3-eu-west-1.elsewhere.test/seq/a%20b.4ds?versionId=3");

        RequestSigning.SignDownloadRequest(probe, "HEAD", identity);
        RequestSigning.SignDownloadRequest(content, "GET", identity);

        Assert.Equal("http://mine.s3-eu-west-1.store.test/seq/a%20b.4ds", probe.Url);
        Assert.Equal(probe.Url, content.Url);
        Assert.DoesNotContain("Host", probe.RequestHeaders.Keys);
        Assert.Equal(AWS4Signer.EmptyBodySha256, probe.RequestHeaders["X-Amz-Content-SHA256"]);
        Assert.Equal("text/plain", probe.RequestHeaders["content-type"]);
        Assert.Equal(probe.RequestHeaders["X-Amz-Date"], content.RequestHeaders["X-Amz-Date"]);
        Assert.StartsWith("AWS4-HMAC-SHA256 Credential=AKIDTEST/", probe.RequestHeaders["Authorization"]);
        Assert.Contains("SignedHeaders=content-type;host;x-amz-content-sha256;x-amz-date,", probe.RequestHeaders["Authorization"]);
        Assert.NotEqual(probe.RequestHeaders["Authorization"], content.RequestHeaders["Authorization"]);
    }

    [Fact]
    public void The_secret_never_reaches_the_log_or_the_identity_text()
    {
        using var host = EngineHost.Create();
        AppSettings.Use(("ObjectStore:ServiceDomain", "store.test"));
        var identity = Identity("mine");
        var request = NetRequest.Get("http://x.test/k");

        RequestSigning.SignDownloadRequest(request, "GET", identity);

        Assert.DoesNotContain(identity.m_Secret, identity.ToString());
        Assert.DoesNotContain(host.LogTexts, t => t.Contains(identity.m_Secret));
        Assert.DoesNotContain(request.RequestHeaders.Values, v => v.Contains(identity.m_Secret));
    }

    private static AWSIdentity Identity(string bucket)
    {
        var identity = DataAsset.Create<AWSIdentity>("test identity");
        identity.m_AccessKey = "AKIDTEST";
        identity.m_Secret = "secret-that-must-stay-hidden";
        identity.m_Bucket = bucket;
        return identity;
    }
}
