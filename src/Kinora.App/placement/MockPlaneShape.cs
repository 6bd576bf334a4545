using Kinora.Engine;

namespace Kinora.Placement;

/// <summary>
/// The shape of every mock floor: the quad primitive scaled by 1000 and turned 90 degrees about x, so it lies
/// flat with its visible side up, drawn with the given material, tagged "DebugPlane" and with a mesh collider
/// for physics rays.
/// </summary>
public static class MockPlaneShape
{
    public const string DebugPlaneTag = "DebugPlane";

    public static SceneObject Create(string name, Material? material)
    {
        var plane = Primitives.Create(PrimitiveType.Quad, name);
        plane.Transform.LocalScale = new System.Numerics.Vector3(1000);
        plane.Transform.Rotate(new System.Numerics.Vector3(90, 0, 0));
        plane.Tag = DebugPlaneTag;
        plane.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        plane.AddComponent<MeshCollider>();
        return plane;
    }
}
