using Kinora.Engine;

namespace Kinora.Placement;

/// <summary>
/// The shape of every mock floor: a unit quad scaled by 1000 and turned 90 degrees about x, so it lies flat
/// with its visible side up, tagged "DebugPlane" and with a mesh collider for physics rays.
/// </summary>
public static class MockPlaneShape
{
    public const string DebugPlaneTag = "DebugPlane";

    public static SceneObject Create(string name, object? material)
    {
        var plane = new SceneObject(name);
        plane.Transform.LocalScale = new System.Numerics.Vector3(1000);
        plane.Transform.Rotate(new System.Numerics.Vector3(90, 0, 0));
        plane.Tag = DebugPlaneTag;
        _ = material;
        plane.AddComponent<MeshCollider>();
        return plane;
    }
}
