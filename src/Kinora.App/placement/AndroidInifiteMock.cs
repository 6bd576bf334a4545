using System.Numerics;
using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.Placement;

/// <summary>
/// Keeps one very large flat plane where a floor is assumed: at the height of the lowest detected plane on the
/// device, so taps beyond the detected outlines still hit something, and in the desktop editor in place of
/// plane detection. Physics rays find it through its tag "DebugPlane".
/// </summary>
public class AndroidInifiteMock : Component
{
    public static string LOGGING_TAG = "InfiniteMock";

    public Material? m_TransMat;
    public Material? m_Debugmat;
    [NotSerialized] private Material? m_PlaneMat;
    [NotSerialized] public SceneObject? instance;

    protected override void Awake() => m_PlaneMat = Platform.IsEditor ? m_Debugmat : m_TransMat;

    public void MockPlaneAt(Vector3 position, Scene scene)
    {
        if (instance == null)
        {
            SessionLogger.LogInfo(LOGGING_TAG, "mocking infinite plane");
            instance = MockPlaneShape.Create("AndroidMockPlane", m_PlaneMat);
            SceneManager.MoveObjectToScene(instance, scene);
        }
        instance.Transform.Position = position;
    }
}
