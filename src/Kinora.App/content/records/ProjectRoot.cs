using Kinora.Engine;

namespace Kinora.Content;

/// <summary>How the content bundles are built; read by the build, not at run time.</summary>
public class ProjectRoot : DataAsset
{
    public bool m_Uncompressed;
    public bool m_AppendHash;
    public bool m_Merge;
}
