using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.Tour.Figure;
using Kinora.Tour.Placement;
using Kinora.XR;

namespace Kinora.Tour;

/// <summary>
/// The AR scene of the desktop tour: the simulated device's session and facilities, a lifecycle manager with
/// its global configuration and the unbounded mock plane, and the lifecycle state on screen. In the desktop
/// editor mode there is no AR session: a mock floor and the keyboard camera stand in. As a component of the scene's
/// document, it builds the scene as it loads.
/// </summary>
public sealed class ArScene : Component, ISceneBuilder
{
    public const string SceneName = "AR";

    // On the device the mock plane only catches rays; in the editor it shows where the pretended floor is.
    private static readonly Color MockPlaneOnDevice = Color.Clear;
    private static readonly Color MockPlaneInEditor = new(0.3f, 0.85f, 0.5f, 0.35f);
    private static readonly Color EditorFloor = new(0.35f, 0.37f, 0.42f, 0.6f);

    public void BuildScene() => Build(SceneObject.Scene!);

    public static void Build(Scene scene)
    {
        var session = BuildSession();
        FigureStage.Build(session.Lifecycle, session.Rig.Origin.cameraTransform);
        PlacementScene.Build(session.Controller, session.Lifecycle, session.Rig);
    }

    /// <summary>
    /// What every AR scene of the tour stands on: the session and its facilities, "ARController" with the lifecycle
    /// manager, the mock plane, the editor's stand-ins and the status line.
    /// </summary>
    public static ArSession BuildSession()
    {
        new SceneObject("SessionLogger").AddComponent<SessionLogger>();
        var config = DataAsset.Create<PlaceablesGlobalConfig>("PlaceablesGlobalConfig");
        var rig = ARRig.Build();
        // The tour stands its people on floors and tables; a wall is no place to tap one onto.
        rig.Planes.requestedDetectionMode = PlaneDetectionMode.Horizontal;
        SimulatedDevice.Current.KeyboardControl = !Platform.IsEditor;

        var mock = new SceneObject("InfiniteMock").AddComponent<AndroidInifiteMock>();
        mock.m_TransMat = Translucent("MockPlaneTransparent", MockPlaneOnDevice);
        mock.m_Debugmat = Translucent("MockPlaneDebug", MockPlaneInEditor);
        var controller = new SceneObject("ARController");
        var lifecycle = controller.AddComponent<ARLifecycleManager>();
        lifecycle.m_Config = config;
        lifecycle.m_PlaneService = rig.Planes;
        lifecycle.m_PointCloudService = rig.PointClouds;
        lifecycle.m_OcclusionService = rig.Occlusion;
        lifecycle.m_AndroidInfiniteMock = mock;

        if (Platform.IsEditor)
        {
            new SceneObject("EditorDebugger").AddComponent<EditorDebugger>().m_TransMat = Translucent("EditorMockPlane", EditorFloor);
            rig.Origin.cameraTransform.SceneObject.AddComponent<EditorMockingUtils>();
        }

        var hud = TourHud.Build(lifecycle, mock, rig.Origin.cameraTransform);
        return new ArSession(controller, lifecycle, rig, hud.SceneObject);
    }

    private static Material Translucent(string name, Color color) => new(Shader.Unlit) { Name = name, Color = color };
}

/// <summary>The pieces of an AR scene that later builders wire to.</summary>
public sealed record ArSession(SceneObject Controller, ARLifecycleManager Lifecycle, ARRig Rig, SceneObject Hud);
