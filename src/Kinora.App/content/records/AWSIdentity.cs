using Kinora.Engine;

namespace Kinora.Content;

/// <summary>
/// Object-store credentials and bucket. Its presence on a download manager switches request signing on.
/// The values are configuration (<see cref="ObjectStoreSettings"/>), never built in; the secret is never logged.
/// </summary>
public class AWSIdentity : DataAsset
{
    public string m_AccessKey = "";
    [NotSerialized] public string m_Secret = "";
    public string m_Bucket = "";

    public override string ToString() => $"{Name} (access key {m_AccessKey}, bucket {m_Bucket})";
}
