/*
 * Checks taking, previewing, sharing and cancelling a screenshot. The test class installs itself
 * as ScreenCapture.Source and answers with a small texture of one colour, while a Draw handler
 * notes what was visible in each frame. Capture runs one screenshot to its end, after which the
 * tests look at the controller's texture and bytes, the preview and the shared file.
 * ScreenCapture.Source is static, so Dispose has to clear it.
 */
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Experience;

namespace Kinora.App.Tests.Experience;

/// <summary>Captures through a read-back that records the frame it was asked in and what was visible then.</summary>
public class ScreenshotTests : IDisposable, IScreenCaptureSource
{
    private readonly EngineHost _host = EngineHost.Create();
    /// <summary>
    /// Compared with _capturedAt to show that the changed visibility and the capture fall in the
    /// same frame.
    /// </summary>
    private readonly List<(int Frame, bool Logo, bool Buttons)> _drawn = new();
    private readonly List<int> _capturedAt = new();
    private ScreenShotController _controller = null!;
    private SceneObject _logo = null!, _buttons = null!, _preview = null!;
    /// <summary>
    /// Red value of the next capture, changed by a test that has to tell two pictures apart.
    /// </summary>
    private byte _shade = 10;

    public ScreenshotTests()
    {
        ScreenCapture.Source = this;
        _host.LoadScene("AR", _ =>
        {
            _logo = new SceneObject("Logo");
            _buttons = new SceneObject("Buttons");
            _preview = new SceneObject("Preview");
            _preview.SetActive(false);
            var canvas = UiFactory.CreateCanvas();
            _controller = new SceneObject("Screenshots").AddComponent<ScreenShotController>();
            _controller.m_Screenshot = UiFactory.CreateRawImage(canvas.Transform, "Picture", null);
            _controller.m_ScreenshotContainer = _preview;
            _controller.m_IncludeInScreenshot = [_logo];
            _controller.m_OmitFromScreenshot = [_buttons];
        });
        _host.Engine.Draw += () => _drawn.Add((Time.FrameCount, _logo.ActiveInHierarchy, _buttons.ActiveInHierarchy));
    }

    public void Dispose()
    {
        ScreenCapture.Source = null;
        _host.Dispose();
    }

    public Texture2D CaptureScreen()
    {
        _capturedAt.Add(Time.FrameCount);
        // A new texture for each call, which passes to the caller: the tests expect the controller
        // to destroy it.
        var texture = new Texture2D(4, 2);
        texture.Fill(new Color32(_shade, 20, 30, 255));
        texture.Apply();
        return texture;
    }

    private string SharedFile => Path.Combine(AppPaths.PersistentDataPath, "screenshot.png");

    private void Capture()
    {
        // Drops the frames drawn during set-up, so that only those of this capture count.
        // _capturedAt is not cleared and grows with each capture.
        _drawn.Clear();
        _controller.TakeScreenshot();
        // A screenshot spans frames: objects are switched, the screen is read and the objects are
        // switched back, and three steps cover it.
        _host.StepFrames(3);
    }

    /// <summary>
    /// In the first case both objects must change for the picture. In the second they already look
    /// right, so a frame drawn like that before the captured one would match too and fail the test.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_changed_visibility_is_drawn_in_exactly_the_captured_frame(bool logoBefore, bool buttonsBefore)
    {
        _logo.SetActive(logoBefore);
        _buttons.SetActive(buttonsBefore);
        _host.Step();
        Capture();

        var captured = Assert.Single(_capturedAt);
        Assert.Equal([captured], _drawn.Where(d => d is { Logo: true, Buttons: false }).Select(d => d.Frame));
        // The end state is fixed and not a return to the start: even a logo that was on before
        // ends up off, and buttons that were off end up on.
        Assert.False(_logo.ActiveSelf);
        Assert.True(_buttons.ActiveSelf);
        Assert.True(_preview.ActiveSelf);
        Assert.Same(_controller.m_Tex, _controller.m_Screenshot!.Texture);
        Assert.Equal(["Enabling Logo", "Disabling Buttons"], _host.LogTexts.Where(t => t.StartsWith("Enabling") || t.StartsWith("Disabling")));
    }

    [Fact]
    public void Sharing_writes_the_capture_as_a_png_and_opens_the_sheet_with_the_given_arguments_each_time()
    {
        Capture();
        _controller.ShareScreenshot();
        _host.Step();
        // Shared again without a new capture, so the same bytes must serve twice.
        _controller.ShareScreenshot();
        _host.Step();

        var picture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(picture, File.ReadAllBytes(SharedFile)));
        // PNG is lossless, so the filled colour has to come back exactly.
        Assert.Equal(new Color32(10, 20, 30, 255), picture.GetPixel(1, 1));
        Assert.Equal(_controller.m_Bytes, File.ReadAllBytes(SharedFile));
        var expected = $"Share: body \"\", file \"{SharedFile}\", url none, subject \"\", MIME type \"text/html\", chooser False, chooser text \"Select sharing app\"";
        Assert.Equal(2, _host.LogTexts.Count(t => t == expected));
        // A second share replaces the first sheet.
        Assert.Single(SceneObject.FindAll<SharePanel>());
    }

    [Fact]
    public void Cancel_hides_the_preview_and_frees_the_texture_but_a_later_share_sends_the_last_capture()
    {
        Capture();
        // Kept for the comparison below. The texture is destroyed by the time of the share, so the
        // file can only come from the bytes already encoded.
        var bytes = _controller.m_Bytes;
        _controller.CancelScreenshot();
        Assert.False(_preview.ActiveSelf);
        Assert.True(_controller.m_Tex!.IsDestroyed);

        _controller.ShareScreenshot();
        Assert.Equal(bytes, File.ReadAllBytes(SharedFile));
    }

    [Fact]
    public void A_new_capture_frees_the_one_before_and_the_last_goes_with_the_scene()
    {
        Capture();
        // Both references are kept, because m_Tex points to the newer texture after the second
        // capture.
        var first = _controller.m_Tex!;
        Capture();
        var second = _controller.m_Tex!;
        Assert.True(first.IsDestroyed, "a second picture left the first behind");
        Assert.False(second.IsDestroyed);
        Assert.Same(second, _controller.m_Screenshot!.Texture);

        _host.Engine.Scenes.UnloadSceneAsync("AR");
        // The unload is given a frame to finish before the texture is checked.
        _host.Step();
        Assert.True(second.IsDestroyed, "the picture previewed outlived its scene");
    }

    [Fact]
    public void In_the_editor_sharing_writes_the_file_and_logs_its_path_without_a_sheet()
    {
        Platform.IsEditor = true;
        Capture();
        _controller.ShareScreenshot();
        _host.Step();
        Assert.True(File.Exists(SharedFile));
        Assert.Contains(SharedFile, _host.LogTexts);
        Assert.Empty(SceneObject.FindAll<SharePanel>());
    }

    [Fact]
    public void Sharing_before_any_capture_writes_nothing_and_says_why()
    {
        // No capture has filled the bytes, so sharing must stop at the warning before it touches
        // the file.
        _controller.ShareScreenshot();
        Assert.False(File.Exists(SharedFile));
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("nothing to share"));
    }

    [Fact]
    public void A_new_capture_replaces_the_shared_file()
    {
        Capture();
        _controller.ShareScreenshot();
        // The first picture has red 10 and the second 200, so one pixel tells which of them is in
        // the file.
        _shade = 200;
        Capture();
        _controller.ShareScreenshot();
        var picture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(picture, File.ReadAllBytes(SharedFile)));
        Assert.Equal(200, picture.GetPixel(0, 0).R);
        // No partly written companion may stay beside the finished file.
        Assert.False(File.Exists(SharedFile + ".partial"));
    }
}
