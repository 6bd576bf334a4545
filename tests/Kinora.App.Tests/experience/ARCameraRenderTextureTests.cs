/*
 * Checks how the latest camera image becomes a texture, using a simulated device. The constructor
 * installs the device and its loader before it loads the scene, and builds the rig before the
 * component that needs its camera manager. TryGetImage runs as a task and hands its answer to a
 * callback, which the tests collect in a list.
 */
using Kinora.Engine;
using Kinora.Experience;
using Kinora.XR;

namespace Kinora.App.Tests.Experience;

public class ARCameraRenderTextureTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly SimulatedDevice _device;
    private ARCameraRenderTexture _component = null!;
    private ARRig _rig = null!;

    public ARCameraRenderTextureTests()
    {
        _device = SimulatedDevice.Install(_host.Engine);
        _device.InitializeLoader();
        _host.LoadScene("AR", _ =>
        {
            _rig = ARRig.Build();
            _component = new SceneObject("Camera texture").AddComponent<ARCameraRenderTexture>();
            _component.manager = _rig.Camera;
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_latest_camera_image_arrives_as_an_rgb_texture_mirrored_across_x()
    {
        Assert.True(_host.StepUntil(() => ARSession.state == ARSessionState.SessionTracking, 300));
        Assert.True(_rig.Camera.TryAcquireLatestCpuImage(out var reference));
        var results = new List<Texture2D?>();
        _component.StartTask(_component.TryGetImage(results.Add));
        // The limit is real time and not a number of frames, since the conversion need not end
        // within a given frame count.
        Assert.True(_host.StepUntilReal(() => results.Count > 0, TimeSpan.FromSeconds(10)));

        var texture = Assert.Single(results)!;
        Assert.Equal((TextureFormat.RGB24, reference.Width, reference.Height), (texture.Format, texture.Width, texture.Height));
        var rows = reference.GetPixels();
        var row = reference.Width * 3;
        // The first row of the texture is the last row of the camera image.
        var last = rows.Slice((reference.Height - 1) * reference.Width * 4, reference.Width * 4).ToArray();
        // The camera image has four bytes a pixel and the texture three, so the fourth of each
        // chunk is dropped. The order of pixels within the row stays the same.
        Assert.Equal(last.Chunk(4).SelectMany(p => p.Take(3)), texture.RawData[..row].ToArray());
        Assert.Contains($"{reference.Width}/{reference.Height}", _host.LogTexts);
    }

    [Fact]
    public void Without_a_camera_image_the_answer_is_no_texture()
    {
        var results = new List<Texture2D?>();
        // The host is not stepped, so the null has to arrive while the task is being started.
        _component.StartTask(_component.TryGetImage(results.Add));
        Assert.Equal([null], results);
    }
}
