/*
 * Takes a picture of the screen and keeps it as a texture for the preview and as PNG bytes for
 * sharing. TakeScreenshot starts a task that rearranges the scene, waits for the end of the frame,
 * captures, and then switches the objects over again. ShareScreenshot writes the bytes left by
 * that task, so a capture must have finished first. CancelScreenshot drops the texture but keeps
 * the bytes.
 */
using System.Collections;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Experience;

/// <summary>Captures the view with the placed content, previews it, and shares or dismisses it.</summary>
public class ScreenShotController : Component
{
    /// <summary>
    /// The name is fixed, so each share overwrites the file of the one before.
    /// </summary>
    public const string FILE_NAME = "screenshot.png";

    [Serialized] public RawImage? m_Screenshot;
    [Serialized] public SceneObject? m_ScreenshotContainer;
    [Serialized] public SceneObject[] m_IncludeInScreenshot = [];
    [Serialized] public SceneObject[] m_OmitFromScreenshot = [];
    [NotSerialized] public Texture2D? m_Tex;
    [NotSerialized] public byte[]? m_Bytes;

    public void TakeScreenshot() => StartTask(TakeScreenShotInternal(), nameof(TakeScreenShotInternal));

    public void ShareScreenshot()
    {
        if (m_Bytes is null)
        {
            Log.Warning("No screenshot has been taken, so there is nothing to share");
            return;
        }
        var path = Path.Combine(AppPaths.PersistentDataPath, FILE_NAME);
        try
        {
            // The write goes through a partial file and a move, so a failure leaves the previous
            // picture, and the return below keeps the sheet from opening on it.
            FileReplace.WriteAllBytes(path, m_Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to {path}: {e.Message}");
            return;
        }
        if (Platform.IsEditor)
        {
            Log.Info(path);
            return;
        }
        NativeShare.Share("", path, null, "", "text/html", false, "Select sharing app");
    }

    public void CancelScreenshot()
    {
        m_ScreenshotContainer?.SetActive(false);
        m_Tex?.Destroy();
    }

    /// <summary>A picture still previewed when the scene ends goes with it.</summary>
    protected override void OnDestroy() => m_Tex?.Destroy();

    private IEnumerator TakeScreenShotInternal()
    {
        foreach (var obj in m_IncludeInScreenshot)
        {
            Log.Info("Enabling " + obj.Name);
            obj.SetActive(true);
        }
        foreach (var obj in m_OmitFromScreenshot)
        {
            Log.Info("Disabling " + obj.Name);
            obj.SetActive(false);
        }
        // The capture has to wait until the frame is drawn with the objects switched above;
        // without this it would show the old arrangement.
        yield return WaitEndOfFrame.Instance;

        // Only the latest picture is shown or shared; the one before goes with its copy on the graphics card.
        m_Tex?.Destroy();
        m_Tex = ScreenCapture.CaptureScreenshotAsTexture();
        if (m_Screenshot is not null) m_Screenshot.Texture = m_Tex;
        m_Bytes = ImageConversion.EncodeToPNG(m_Tex);
        m_ScreenshotContainer?.SetActive(true);
        // No earlier state is remembered: included objects end inactive and omitted ones active,
        // whatever they were before.
        foreach (var obj in m_IncludeInScreenshot) obj.SetActive(false);
        foreach (var obj in m_OmitFromScreenshot) obj.SetActive(true);
    }
}
