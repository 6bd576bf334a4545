namespace Kinora.Engine;

/// <summary>Width of a mesh's vertex indices on the GPU.</summary>
public enum IndexFormat
{
    /// <summary>At most 65535 vertices.</summary>
    UInt16,
    UInt32,
}
