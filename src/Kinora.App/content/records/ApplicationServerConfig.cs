using Kinora.Engine;

namespace Kinora.Content;

/// <summary>Which application, and which version of it, the content server is asked for.</summary>
public class ApplicationServerConfig : DataAsset
{
    public string m_ApplicationIdentifier = "";
    public int m_ApplicationVersion;
    public string m_InitialSceneName = "";
}
