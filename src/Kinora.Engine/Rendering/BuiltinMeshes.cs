namespace Kinora.Engine;

/// <summary>
/// The one mesh of each shape that objects made by <see cref="Primitives.Create"/> draw, kept per engine. Shared, so
/// objects coming and going with their scenes leave no meshes (and no GPU copies) behind.
/// </summary>
internal sealed class BuiltinMeshes
{
    private readonly Dictionary<PrimitiveType, Mesh> _meshes = [];

    public static Mesh Of(PrimitiveType type) => EngineLocal<BuiltinMeshes>.Current.Get(type);

    private Mesh Get(PrimitiveType type)
    {
        if (!_meshes.TryGetValue(type, out var mesh) || mesh.IsDestroyed)
            _meshes[type] = mesh = Primitives.CreateMesh(type);
        return mesh;
    }
}
