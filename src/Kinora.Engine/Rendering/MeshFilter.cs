namespace Kinora.Engine;

/// <summary>Gives the object's renderer its mesh.</summary>
public sealed class MeshFilter : Component
{
    [Serialized] private Mesh? _sharedMesh;

    /// <summary>The mesh drawn, shared with whoever else holds it; null draws nothing.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }
}
