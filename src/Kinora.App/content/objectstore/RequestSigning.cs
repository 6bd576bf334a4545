using Kinora.Engine;
using Kinora.Engine.Net;

namespace Kinora.Content;

/// <summary>Redirects object-store requests to the identity's bucket endpoint and signs them.</summary>
public static class RequestSigning
{
    public const string Service = "s3";

    /// <summary>
    /// Points <paramref name="request"/> at the identity bucket's endpoint (only its path survives) and signs it for
    /// <paramref name="method"/>, whatever method the request itself uses.
    /// </summary>
    public static void SignDownloadRequest(NetRequest request, string method, AWSIdentity identity)
    {
        var endpoint = BucketEndpoint.ForEscapedPath(identity.m_Bucket, BucketEndpoint.DefaultRegion, ObjectStoreSettings.ServiceDomain,
            new Uri(request.Url).AbsolutePath);
        request.Url = endpoint.AbsoluteUri;
        var headers = new Dictionary<string, string>
        {
            ["X-Amz-Content-SHA256"] = AWS4Signer.EmptyBodySha256,
            ["content-type"] = "text/plain",
        };
        Sign(request, endpoint, method, BucketEndpoint.DefaultRegion, headers, AWS4Signer.EmptyBodySha256, identity);
    }

    /// <summary>Signs <paramref name="headers"/> for the endpoint and sets them, all but "Host", on the request.</summary>
    public static void Sign(NetRequest request, Uri endpoint, string method, string region, Dictionary<string, string> headers,
        string bodyHash, AWSIdentity identity)
    {
        var signer = new AWS4Signer(endpoint, method, Service, region, () => Clock.Now.ToUniversalTime());
        headers["Authorization"] = signer.ComputeSignature(headers, "", bodyHash, identity.m_AccessKey, identity.m_Secret);
        request.SetHeaders(headers.Where(h => h.Key != "Host"));
    }
}
