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

    /// <summary>The endpoint for an escaped path (a URI's absolute path), its path brought to the signed encoding.</summary>
    public static Uri ForEscapedPath(string bucket, string region, string serviceDomain, string escapedPath) =>
        new($"http://{Host(bucket, region, serviceDomain)}{ObjectStorePath.Normalize(escapedPath)}");

    /// <summary>The endpoint of a raw object key (no leading "/"); a key with dot segments is refused.</summary>
    public static Uri ForKey(string bucket, string region, string serviceDomain, string key) =>
        ObjectStorePath.HasDotSegment(key)
            ? throw new ArgumentException($"object key \"{key}\" has \".\" or \"..\" segments, which cannot be requested as they stand", nameof(key))
            : new($"http://{Host(bucket, region, serviceDomain)}/{ObjectStorePath.EncodeKey(key)}");
}
