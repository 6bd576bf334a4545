using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.Tour;

/// <summary>
/// The AR scene of the desktop tour: the simulated device's session and facilities, a lifecycle manager with
/// its global configuration and the unbounded mock plane, and the lifecycle state on screen. In the desktop
/// editor mode there is no AR session: a mock floor and the keyboard camera stand in.
/// </summary>
public static class ArScene
{
    public const string Name = "AR";

    public static void Register(SceneSet scenes) => scenes.Register(Name, _ => Build());

    private static void Build()
    {
        new SceneObject("SessionLogger").AddComponent<SessionLogger>();
        var config = DataAsset.Create<PlaceablesGlobalConfig>("PlaceablesGlobalConfig");
        var rig = ARRig.Build();
        SimulatedDevice.Current.KeyboardControl = !Platform.IsEditor;

        var mock = new SceneObject("InfiniteMock").AddComponent<AndroidInifiteMock>();
        var controller = new SceneObject("ARController");
        var lifecycle = controller.AddComponent<ARLifecycleManager>();
        lifecycle.m_Config = config;
        lifecycle.m_PlaneService = rig.Planes;
        lifecycle.m_PointCloudService = rig.PointClouds;
        lifecycle.m_OcclusionService = rig.Occlusion;
        lifecycle.m_AndroidInfiniteMock = mock;

        new SceneObject("Lifecycle Status").AddComponent<LifecycleStatus>().m_LifecycleManager = lifecycle;

        if (Platform.IsEditor)
        {
            new SceneObject("EditorDebugger").AddComponent<EditorDebugger>();
            rig.Origin.cameraTransform.SceneObject.AddComponent<EditorMockingUtils>();
        }
    }
}
