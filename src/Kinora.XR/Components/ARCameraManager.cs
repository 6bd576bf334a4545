using Kinora.Engine;

namespace Kinora.XR;

/// <summary>The AR camera facility: hands out the latest camera frame on the CPU while the session runs.</summary>
public sealed class ARCameraManager : Component
{
    public int imageWidth = 320;
    public int imageHeight = 240;

    public bool TryAcquireLatestCpuImage(out XRCpuImage image)
    {
        image = null!;
        var device = SimulatedDevice.Current;
        if (!device.IsSupported || !device.IsSessionRunning || !IsActiveAndEnabled) return false;
        var room = device.Room;
        var pose = device.Body.Pose;
        var fov = device.VerticalFieldOfView;
        int width = imageWidth, height = imageHeight;
        image = new XRCpuImage(width, height, () => RoomImageRenderer.Render(room, pose, fov, width, height));
        return true;
    }
}
