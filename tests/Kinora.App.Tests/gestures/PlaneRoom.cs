/*
 * Supplies the two-level room for the plane tests and the camera sweep that gets both levels
 * detected. A test builds its rig on the room from Create and passes that rig to DetectBoth, which
 * tells the planes apart by height. The height constants serve the room, the detection and the
 * tests' own aiming, so a change here moves all three.
 */
using System.Numerics;
using Kinora.XR;

namespace Kinora.App.Tests.Gestures;

/// <summary>A floor 1.4 m below the device and, ahead of it, a platform exactly 1 m above the floor.</summary>
public static class PlaneRoom
{
    public const float FloorY = -1.4f;
    public const float PlatformY = -0.4f;
    /// <summary>
    /// Lies well inside the floor's outline, so a vertical line through it meets both surfaces.
    /// </summary>
    public static readonly Vector3 PlatformCentre = new(0, PlatformY, 2.2f);

    public static VirtualRoom Create()
    {
        var room = new VirtualRoom();
        room.AddSurface(new RoomSurface("Floor", SurfaceKind.Floor, new Vector3(0, FloorY, 1), Quaternion.Identity, new Vector2(3, 4), new RgbColor(150, 120, 90), 0.9f));
        room.AddSurface(new RoomSurface("Platform", SurfaceKind.TableTop, PlatformCentre, Quaternion.Identity, new Vector2(0.6f, 0.5f), new RgbColor(110, 70, 40), 1f));
        return room;
    }

    /// <summary>Sweeps the view over the floor and the platform until both are tracked planes.</summary>
    public static (ARPlane Floor, ARPlane Platform) DetectBoth(GestureRig rig)
    {
        // Tracking has to be running before the sweep starts.
        rig.Lifecycle.StepUntilTracking();
        rig.Device.FollowPath(new DevicePath()
            .At(0, Vector3.Zero).At(0.5, Vector3.Zero, 0, 30).At(2.5, Vector3.Zero, -35, 45).At(4.5, Vector3.Zero, 35, 30).At(6.5, Vector3.Zero, 0, 40)
            .At(8.5, Vector3.Zero, -30, 25).At(10.5, Vector3.Zero, 30, 45));
        ARPlane? floor = null, platform = null;
        Assert.True(rig.Host.StepUntil(() =>
        {
            var planes = rig.Lifecycle.Rig.Planes.trackables;
            // The 0.1 m tolerance is small against the 1 m between the levels, so no plane can
            // pass for both.
            floor = planes.FirstOrDefault(p => p.trackingState == TrackingState.Tracking && MathF.Abs(p.center.Y - FloorY) < 0.1f);
            platform = planes.FirstOrDefault(p => p.trackingState == TrackingState.Tracking && MathF.Abs(p.center.Y - PlatformY) < 0.1f);
            return floor != null && platform != null;
        }, 700), "floor and platform were not both detected");
        // Freezes the device where detection succeeded, so a caller that aims at the screen must
        // set its pose first.
        rig.Device.StopPath();
        return (floor!, platform!);
    }
}
