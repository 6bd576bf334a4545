using Kinora.Engine;

namespace Kinora.Shared;

/// <summary>The lines of the session log, in the order they were written.</summary>
public class DebugLog : DataAsset
{
    [NotSerialized] public List<string> m_LogItems = new();
}
