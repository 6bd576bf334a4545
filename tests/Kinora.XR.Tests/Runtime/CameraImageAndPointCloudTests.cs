/*
 * Checks what the simulated camera delivers besides tracking: images converted on the CPU, point
 * clouds and depth. Most tests first step the simulator until it tracks. Conversions run in the
 * background, so those tests step against a real-time limit, while the point cloud test counts
 * simulated frames.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR.Tests.Runtime;

public class CameraImageAndPointCloudTests : IDisposable
{
    private readonly SimulatorFixture _sim = new();

    public void Dispose() => _sim.Dispose();

    [Fact]
    public void Camera_image_converts_in_the_background_to_mirrored_rgb24()
    {
        _sim.StepUntilTracking();
        _sim.Device.Body.Teleport(Vector3.Zero, 0, 40); // floor below, far wall above
        Assert.True(_sim.Rig.Camera.TryAcquireLatestCpuImage(out var image));
        Assert.Equal((320, 240), (image.Width, image.Height));

        var conversion = image.ConvertAsync(new XRCpuImage.ConversionParams(image, CpuImageFormat.RGB24, CpuImageTransformation.MirrorX));
        // Waits for any final status rather than for Ready, so a failed conversion shows up in the
        // next check instead of running into the time limit.
        Assert.True(_sim.Host.StepUntilReal(() => conversion.status is not (AsyncConversionStatus.Pending or AsyncConversionStatus.Processing), TimeSpan.FromSeconds(30)));
        Assert.Equal(AsyncConversionStatus.Ready, conversion.status);

        var data = conversion.GetData().ToArray();
        Assert.Equal(320 * 240 * 3, data.Length);
        var pixels = image.GetPixels();
        // The first output row is the last (bottom) sensor row: the floor's colour, not the wall's.
        var bottomRowStart = 239 * 320 * 4;
        // The sensor image has four bytes per pixel and the output three, so the first three bytes
        // of each are compared. MirrorX swaps rows and leaves columns alone, which keeps the first
        // pixel of the bottom row first.
        Assert.Equal(pixels[bottomRowStart..(bottomRowStart + 3)].ToArray(), data[..3]);
        Assert.NotEqual(pixels[..3].ToArray(), data[..3]);
        conversion.Dispose();
        Assert.Equal(AsyncConversionStatus.Disposed, conversion.status);
    }

    /// <summary>
    /// The first case is wider than the 320-pixel image. In the second, x + width overflows an int,
    /// so a plain sum would turn negative and seem to fit. The third has a valid rectangle but asks
    /// for 2^32 output pixels.
    /// </summary>
    [Theory]
    [InlineData(0, 999, 320, 240)]
    [InlineData(int.MaxValue, 1, 1, 1)]
    [InlineData(0, 320, 1 << 16, 1 << 16)]
    public void Conversion_of_a_rectangle_outside_the_image_or_too_large_an_output_fails(int x, int width, int outWidth, int outHeight)
    {
        _sim.StepUntilTracking();
        Assert.True(_sim.Rig.Camera.TryAcquireLatestCpuImage(out var image));
        var conversion = image.ConvertAsync(new XRCpuImage.ConversionParams(new RectInt(x, 0, width, 240), outWidth, outHeight, CpuImageFormat.RGB24, CpuImageTransformation.None));
        // A bad request does not throw when it is made. It ends in the Failed status, and only
        // reading the data throws.
        Assert.True(_sim.Host.StepUntilReal(() => conversion.status == AsyncConversionStatus.Failed, TimeSpan.FromSeconds(30)));
        Assert.Throws<InvalidOperationException>(() => conversion.GetData().ToArray());
    }

    [Fact]
    public void No_camera_image_before_the_session_runs()
    {
        // Switched off before the first step, so the session never gets to run.
        _sim.Rig.Session.Enabled = false;
        _sim.Host.Step();
        Assert.False(_sim.Rig.Camera.TryAcquireLatestCpuImage(out _));
    }

    [Fact]
    public void Point_cloud_holds_points_on_room_surfaces_and_stops_when_disabled()
    {
        _sim.StepUntilTracking();
        _sim.Device.Body.Teleport(Vector3.Zero, 0, 50);
        Assert.True(_sim.Host.StepUntil(() => _sim.Rig.PointClouds.trackables.Count == 1 && _sim.Rig.PointClouds.trackables[0].positions.Count > 50, 120));

        var cloud = _sim.Rig.PointClouds.trackables[0];
        // The dot product is the distance of the point from the surface's plane, and it must be
        // under 1 mm for at least one surface.
        Assert.All(cloud.positions, p => Assert.Contains(_sim.Device.Room.Surfaces, s => MathF.Abs(Vector3.Dot(p - s.Center, s.Normal)) < 1e-3f));
        Assert.Equal(cloud.positions.Count, cloud.identifiers.Distinct().Count());

        _sim.Rig.PointClouds.Enabled = false;
        // Copied so that the expected values stay fixed even if the cloud goes on changing its
        // list.
        var frozen = cloud.identifiers.ToArray();
        _sim.Host.StepFrames(10);
        Assert.Equal(frozen, cloud.identifiers);
    }

    [Fact]
    public void Occlusion_is_off_until_enabled_and_reports_room_depth()
    {
        _sim.StepUntilTracking();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.False(_sim.Rig.Occlusion.IsOcclusionActive);
        Assert.False(_sim.Rig.Occlusion.TryGetEnvironmentDepth(centre, out _));

        _sim.Rig.Occlusion.Enabled = true;
        // Enabling takes effect at once; no step lies between the two lines.
        Assert.True(_sim.Rig.Occlusion.IsOcclusionActive);
        Assert.True(_sim.Rig.Occlusion.TryGetEnvironmentDepth(centre, out var depth));
        Assert.Equal(5f, depth, 3); // the far wall
    }
}
