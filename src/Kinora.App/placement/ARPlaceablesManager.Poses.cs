using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.Placement;

/// <summary>What the manager does with the poses of each strategy: the silhouette, images and spots relative to the origin.</summary>
public partial class ARPlaceablesManager
{
    /// <summary>A relative placement counts its height from a floor assumed this far below where the session started.</summary>
    public const float AssumedDeviceHeight = 1.2f;

    /// <summary>Moves the one silhouette (made on the first pose) under the screen centre; moving it never anchors it.</summary>
    private void OnPoseForScreenPos(PoseInfo p, Placeable placeable)
    {
        if (!SilhouetteInstance.IsAlive())
        {
            SessionLogger.LogInfo(LOGGING_TAG, "instantiating silhouette for " + NameOf(placeable));
            if (placeable.m_SilhouetteType == SilhouetteType.Shade) SilhouetteInstance = CreateQuad(placeable);
            else if (placeable.m_Silhouette.IsAlive())
            {
                SilhouetteInstance = SceneObject.Instantiate(placeable.m_Silhouette!);
                AppendComponentsToInstance(SilhouetteInstance, placeable);
            }
            else
            {
                SessionLogger.LogInfo(LOGGING_TAG, "placeable " + NameOf(placeable) + " has no silhouette template; showing the shade instead");
                SilhouetteInstance = CreateQuad(placeable);
            }
        }
        var listener = SilhouetteInstance!.GetComponent<AbstractGestureListener>()!;
        listener.m_AnchorPaused = true;
        listener.OnPositionAdjust(p);
        if (placeable.m_FaceCameraWhenPlaced) listener.RotateInstanceToCamera();
    }

    /// <summary>A flat quad of the configured width and depth under an object named "Silhouette", which touches can neither move nor unlock.</summary>
    private SceneObject CreateQuad(Placeable p)
    {
        var root = new SceneObject("Silhouette");
        var quad = Primitives.Create(PrimitiveType.Quad, "Shade");
        quad.Transform.SetParent(root.Transform, keepWorldPose: false);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = p.m_SilhouetteMaterial;
        quad.Transform.LocalScale = new Vector3(p.m_SilhouetteShadeWidth, p.m_SilhouetteShadeDepth, 1);
        quad.Transform.Rotate(new Vector3(90, 0, 0));
        var listener = AppendComponentsToInstance(root, p);
        listener.positionTransform = root.Transform;
        listener.rotationTransform = root.Transform;
        listener.m_DragLocked = true;
        listener.m_RotateLocked = true;
        listener.m_UnlockByLongPress = false;
        listener.m_LockByTap = false;
        return root;
    }

    /// <summary>Places the instance where the silhouette stands, removes the silhouette and stops following the screen centre.</summary>
    private void ConfirmSilhouette(Placeable placeable, MissedConfirmation tapBeforeSilhouette)
    {
        if (!SilhouetteInstance.IsAlive())
        {
            SessionLogger.LogInfo(LOGGING_TAG, "no silhouette for " + NameOf(placeable) + " under the screen centre yet; waiting for another tap");
            tapBeforeSilhouette.Missed = true;
            return;
        }
        SessionLogger.LogInfo(LOGGING_TAG, "confirming silhouette for " + NameOf(placeable));
        var silhouette = SilhouetteInstance!.Transform;
        InstantiatePlaceableAtPose(placeable, new PoseInfo(new Pose(silhouette.Position, silhouette.Rotation)), false);
        if (placeable.GetInstance()?.GetComponent<AbstractGestureListener>() is { } listener) listener.m_AnchorPaused = false;
        Destroy(SilhouetteInstance);
        SilhouetteInstance = null;
        m_GestureManager!.DiscardPoseForScreenPos(centerScreen);
    }

    /// <summary>Places on the image's position (and rotation when asked), then follows the image when configured.</summary>
    private void OnPoseForImage(Placeable p, Pose pose)
    {
        InstantiatePlaceableAtPose(p, new PoseInfo(pose), !p.m_RespectPoseRotation);
        if (!p.m_UpdatePositionToTarget) return;
        // Never withdrawn: each placement adds one, and all of them move the placeable's current instance.
        m_ImageTargetManager!.RequestPoseForReferenceImage(p.m_ReferenceImageName!, updated => Guarded(p, () => FollowImage(p, updated)), SubscriptionType.Persistent);
    }

    private static void FollowImage(Placeable p, Pose pose)
    {
        var instance = p.GetInstance();
        if (!instance.IsAlive()) return;
        instance!.GetComponentInChildren<AbstractGestureListener>()?.OnPositionAdjust(new PoseInfo(pose));
        if (p.m_RespectPoseRotation) instance.Transform.Rotation = pose.Rotation;
    }

    /// <summary>Places at the configured spot relative to the session origin and, when anchored, keeps correcting it from the plane below.</summary>
    private void PlaceRelative(Placeable p, Action<PoseInfo> correction)
    {
        var floor = p.m_OrientationType == OrientationType.Ground ? AssumedDeviceHeight : 0f;
        var position = new Vector3(p.m_PositionX, p.m_PositionY - floor, p.m_PositionZ);
        var rotation = Rotations.FromEuler(p.m_RotationX, p.m_RotationY, p.m_RotationZ);
        InstantiatePlaceableAtPose(p, new PoseInfo(new Pose(position, rotation)), false);
        if (!p.m_Anchor) return;
        if (!Has(m_GestureManager, "gesture manager", p)) return;
        var below = p.m_OrientationType == OrientationType.Ground ? RequestType.LowestPlane : RequestType.HighestPlane;
        m_GestureManager!.requestPoseForCoordinate(new Vector3(p.m_PositionX, 0, p.m_PositionZ), pose => correction(pose), below, SubscriptionType.Persistent);
    }

    /// <summary>The correction of one placement request, run with the plane found below the configured spot.</summary>
    private static Action<PoseInfo> RelativeCorrection(Placeable p) => pose => Guarded(p, () =>
    {
        var instance = p.GetInstance();
        if (!instance.IsAlive() || instance!.GetComponent<AbstractGestureListener>() is not { } listener) return;
        if (p.m_OrientationType == OrientationType.Device)
        {
            if (!Platform.IsEditor && listener is ARGestureListener ar) ar.AnchorTransformToPoseInfo(pose);
            return;
        }
        var raised = new Pose(pose.pose.Position + new Vector3(0, p.m_PositionY, 0), pose.pose.Rotation);
        listener.OnPositionAdjust(new PoseInfo(raised, pose.trackableType, pose.trackableId));
    });
}
