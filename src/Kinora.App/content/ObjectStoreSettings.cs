using Kinora.Engine;

namespace Kinora.Content;

/// <summary>
/// Object-store configuration, read from the environment: the identity (access key id, secret, bucket) and the
/// S3 service domain of the bucket hosts. Nothing here has a built-in value.
/// </summary>
public static class ObjectStoreSettings
{
    public const string AccessKeyVariable = "KINORA_S3_ACCESS_KEY";
    public const string SecretVariable = "KINORA_S3_SECRET";
    public const string BucketVariable = "KINORA_S3_BUCKET";
    public const string ServiceDomainVariable = "KINORA_S3_SERVICE_DOMAIN";

    private static string? _serviceDomain;

    /// <summary>Domain after "bucket.s3-region." in endpoint hosts; empty when not configured.</summary>
    public static string ServiceDomain
    {
        get => _serviceDomain ??= Environment.GetEnvironmentVariable(ServiceDomainVariable) ?? "";
        set => _serviceDomain = value;
    }

    /// <summary>The configured identity, or null (with a logged error) when a value is missing.</summary>
    public static AWSIdentity? IdentityFromEnvironment()
    {
        var accessKey = Environment.GetEnvironmentVariable(AccessKeyVariable);
        var secret = Environment.GetEnvironmentVariable(SecretVariable);
        var bucket = Environment.GetEnvironmentVariable(BucketVariable);
        if (string.IsNullOrEmpty(accessKey) || string.IsNullOrEmpty(secret) || string.IsNullOrEmpty(bucket))
        {
            Log.Error($"Object-store identity is not configured: set {AccessKeyVariable}, {SecretVariable} and {BucketVariable}");
            return null;
        }
        var identity = DataAsset.Create<AWSIdentity>("Object store identity");
        identity.m_AccessKey = accessKey;
        identity.m_Secret = secret;
        identity.m_Bucket = bucket;
        return identity;
    }
}
