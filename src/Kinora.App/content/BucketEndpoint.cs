namespace Kinora.Content;

/// <summary>Virtual-hosted bucket endpoints: "http://" bucket ".s3" region part "." service domain, then the path.</summary>
public static class BucketEndpoint
{
    public const string DefaultRegion = "eu-west-1";

    /// <summary>"-" and the region, or nothing for an empty region or us-east-1 (in any case).</summary>
    public static string RegionPart(string? region) =>
        string.IsNullOrEmpty(region) || string.Equals(region, "us-east-1", StringComparison.OrdinalIgnoreCase)
            ? ""
            : string.Format("-{0}", region);

    public static string Host(string bucket, string region, string serviceDomain) =>
        $"{bucket}.s3{RegionPart(region)}.{serviceDomain}";

    /// <summary>The endpoint for <paramref name="path"/> (escaped or not), with its path encoded as it is signed.</summary>
    public static Uri Build(string bucket, string region, string serviceDomain, string path, string scheme = "http") =>
        new($"{scheme}://{Host(bucket, region, serviceDomain)}{ObjectStorePath.Encode(path.StartsWith('/') ? path : "/" + path)}");
}
