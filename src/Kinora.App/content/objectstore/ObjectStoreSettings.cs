using Kinora.Engine;

namespace Kinora.Content;

/// <summary>
/// Object-store configuration from the app's settings (<see cref="AppConfiguration"/>): the identity (access key id,
/// secret, bucket) and the S3 service domain of the bucket hosts. Nothing here has a built-in value.
/// </summary>
public static class ObjectStoreSettings
{
    public const string AccessKeySetting = "ObjectStore:AccessKey";
    public const string SecretKeySetting = "ObjectStore:SecretKey";
    public const string BucketSetting = "ObjectStore:Bucket";
    public const string ServiceDomainSetting = "ObjectStore:ServiceDomain";

    /// <summary>Domain after "bucket.s3-region." in endpoint hosts; empty when not configured.</summary>
    public static string ServiceDomain => AppConfiguration.Get(ServiceDomainSetting) ?? "";

    /// <summary>The configured bucket; empty when not configured.</summary>
    public static string Bucket => AppConfiguration.Get(BucketSetting) ?? "";

    /// <summary>The configured identity, or null (with a logged error naming the settings, not their values) when one is missing.</summary>
    public static AWSIdentity? IdentityFromConfiguration()
    {
        var accessKey = AppConfiguration.Get(AccessKeySetting);
        var secret = AppConfiguration.Get(SecretKeySetting);
        var bucket = AppConfiguration.Get(BucketSetting);
        if (string.IsNullOrEmpty(accessKey) || string.IsNullOrEmpty(secret) || string.IsNullOrEmpty(bucket))
        {
            Log.Error($"Object-store identity is not configured: set {AccessKeySetting}, {SecretKeySetting} and {BucketSetting}");
            return null;
        }
        var identity = DataAsset.Create<AWSIdentity>("Object store identity");
        identity.m_AccessKey = accessKey;
        identity.m_Secret = secret;
        identity.m_Bucket = bucket;
        return identity;
    }
}
