using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;

namespace Kinora.Diagnostics;

/// <summary>In the desktop editor, lays a mock floor 1.8 m below the origin once when the scene starts.</summary>
public class EditorDebugger : Component
{
    public Material? m_TransMat;

    protected override void Start()
    {
        if (!Platform.IsEditor) return;
        var plane = MockPlaneShape.Create("EditorMockPlane", m_TransMat);
        plane.Transform.Position = new Vector3(0, -1.8f, 0);
        Transform.Rotate(new Vector3(15, 0, 0));
    }
}
