using System.Collections;

namespace Kinora.Engine;

/// <summary>
/// Captures the screen once, at the end of the frame in which its object became live, when the whole frame
/// has been drawn, and then destroys its object.
/// </summary>
public sealed class EndOfFrameCapture : Component
{
    public Action<Texture2D>? Captured;

    public Texture2D? Shot { get; private set; }

    /// <summary>Arms a capture of the frame about to run.</summary>
    public static EndOfFrameCapture Arm(Action<Texture2D>? captured = null)
    {
        var capture = new SceneObject("EndOfFrameCapture").AddComponent<EndOfFrameCapture>();
        capture.Captured = captured;
        return capture;
    }

    protected override void Awake() => StartTask(AtEndOfFrame());

    private IEnumerator AtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        Shot = ScreenCapture.CaptureScreenshotAsTexture();
        Captured?.Invoke(Shot);
        SceneObject.Destroy(SceneObject);
    }
}
