using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The usual AR objects of a scene: "AR Session" with the session, and "AR Session Origin" with the camera
/// (the main camera, tagged "MainCamera", over the camera feed; camera images) and every facility (planes,
/// ray casts, anchors, point cloud, occlusion, tracked images).
/// </summary>
public sealed record ARRig(
    ARSession Session,
    ARSessionOrigin Origin,
    ARCameraManager Camera,
    ARPlaneManager Planes,
    ARRaycastManager Raycasts,
    ARAnchorManager Anchors,
    ARPointCloudManager PointClouds,
    AROcclusionManager Occlusion,
    ARTrackedImageManager TrackedImages)
{
    /// <summary>Builds the rig in the scene being built (or the active one). The image library defaults to the room's posters.</summary>
    public static ARRig Build(IReferenceImageLibrary? imageLibrary = null)
    {
        var session = new SceneObject("AR Session").AddComponent<ARSession>();
        var originObject = new SceneObject("AR Session Origin");
        var origin = originObject.AddComponent<ARSessionOrigin>();
        var cameraObject = origin.cameraTransform.SceneObject;
        cameraObject.Tag = Kinora.Engine.Camera.MainCameraTag;
        cameraObject.AddComponent<Kinora.Engine.Camera>();
        cameraObject.AddComponent<ARCameraBackground>();
        var camera = cameraObject.AddComponent<ARCameraManager>();
        var planes = originObject.AddComponent<ARPlaneManager>();
        var raycasts = originObject.AddComponent<ARRaycastManager>();
        var anchors = originObject.AddComponent<ARAnchorManager>();
        var clouds = originObject.AddComponent<ARPointCloudManager>();
        var occlusion = originObject.AddComponent<AROcclusionManager>();
        occlusion.Enabled = false;
        var images = originObject.AddComponent<ARTrackedImageManager>();
        images.referenceLibrary = imageLibrary ?? XRReferenceImageLibrary.FromPosters(SimulatedDevice.Current.Room);
        return new ARRig(session, origin, camera, planes, raycasts, anchors, clouds, occlusion, images);
    }
}
