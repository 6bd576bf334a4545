using System.Collections;
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Content;

/// <summary>
/// Loads content scenes next to the start scene that holds it, replaces the previous ones on request and shows
/// the switch as a sideways slide between a screenshot of the old view and the live new view.
/// </summary>
public class SceneController : Component
{
    private const float SlideStep = 0.05f;

    /// <summary>Switched on while a transition shows and off afterwards.</summary>
    public Camera? m_ControlCamera;

    /// <summary>Shown at start, hidden when the first scene load completes.</summary>
    public SceneObject? m_SplashTransition;

    /// <summary>The overlay: holds one full-screen image element laid out by anchors.</summary>
    public SceneObject? m_SceneTransition;

    /// <summary>Loaded on the first frame; empty for none.</summary>
    public string m_InitialSceneName = "";

    public static SceneController? instance;

    /// <summary>The scene last asked for.</summary>
    public static string m_CurrentScene = "";

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        if (!string.IsNullOrEmpty(m_InitialSceneName))
            StartTask(LoadScene(m_InitialSceneName, false, TransitionType.None), nameof(LoadScene));
    }

    /// <summary>Frame task: loads <paramref name="newScene"/> additively; with <paramref name="unloadPrevious"/> every other content scene goes.</summary>
    public static IEnumerator LoadScene(string newScene, bool unloadPrevious, TransitionType type)
    {
        var controller = instance;
        if (!controller.IsAlive())
        {
            Log.Error($"No scene controller is running; {newScene} was not loaded");
            yield break;
        }
        if (unloadPrevious && !string.IsNullOrEmpty(m_CurrentScene))
        {
            yield return WaitEndOfFrame.Instance;
            controller!.ShowScreenshot();
            controller.UnloadOthers();
        }
        ExecuteLoad(newScene, type);
        m_CurrentScene = newScene;
    }

    /// <summary>Starts the additive load of <paramref name="newScene"/> and finishes the switch when it completes.</summary>
    public static void ExecuteLoad(string newScene, TransitionType type)
    {
        var controller = instance;
        if (!controller.IsAlive()) return;
        var load = SceneManager.LoadSceneAsync(newScene, LoadSceneMode.Additive);
        if (load is null) return;
        load.Completed += _ => controller!.FinishLoad(newScene, type);
    }

    /// <summary>Frame task: slides both images a twentieth of the screen per frame, then puts the overlay away.</summary>
    public IEnumerator Transition(RectTransform oldRect, RectTransform newRect, TransitionType type)
    {
        var oldMin = oldRect.AnchorMin;
        var oldMax = oldRect.AnchorMax;
        if (type == TransitionType.Push)
        {
            while (newRect.AnchorMax.X > 1 && newRect.AnchorMin.X > 0)
            {
                Shift(-SlideStep, oldRect, newRect);
                yield return null;
            }
        }
        else if (type == TransitionType.Pop)
        {
            while (newRect.AnchorMax.X < 1 && newRect.AnchorMin.X < 0)
            {
                Shift(SlideStep, oldRect, newRect);
                yield return null;
            }
        }
        EndTransition(newRect.SceneObject);
        oldRect.AnchorMin = oldMin;
        oldRect.AnchorMax = oldMax;
    }

    /// <summary>The overlay's image element, whose rectangle spans the screen at anchors x 0 to 1.</summary>
    public RawImage? TransitionImage => m_SceneTransition?.GetComponentInChildren<RawImage>(includeInactive: true);

    private RenderTexture? _liveTexture;
    private Camera? _liveCamera;

    private Texture2D? _screenshot;

    private void ShowScreenshot()
    {
        // Each switch takes a new picture; the last one's pixels and its copy on the graphics card go with it.
        _screenshot?.Destroy();
        _screenshot = ScreenCapture.CaptureScreenshotAsTexture();
        if (TransitionImage is { } image) image.Texture = _screenshot;
        SetOverlay(true);
    }

    private void UnloadOthers()
    {
        var own = SceneObject.Scene?.Name;
        var open = new List<Scene>();
        for (var i = 0; i < SceneManager.SceneCount; i++) open.Add(SceneManager.GetSceneAt(i));
        foreach (var scene in open)
            if (scene.Name != own) SceneManager.UnloadSceneAsync(scene);
    }

    private void FinishLoad(string newScene, TransitionType type)
    {
        if (m_SplashTransition.IsAlive()) m_SplashTransition!.SetActive(false);
        if (type == TransitionType.None)
            SetOverlay(false);
        else
            StartSlide(type);
        if (SceneManager.GetSceneByName(newScene) is { } scene) SceneManager.SetActiveScene(scene);
    }

    private void StartSlide(TransitionType type)
    {
        if (TransitionImage is not { } image)
        {
            Log.Error("The scene transition has no image element; the new scene shows without a slide");
            SetOverlay(false);
            return;
        }
        var clone = Instantiate(image.SceneObject, m_SceneTransition!.Transform);
        var cloneRect = clone.GetComponent<RectTransform>()!;
        var from = type == TransitionType.Push ? 1f : -1f;
        cloneRect.AnchorMin = new Vector2(from, 0);
        cloneRect.AnchorMax = new Vector2(from + 1, 1);

        _liveTexture = new RenderTexture(Screen.Width, Screen.Height, depthBits: 0) { Name = "Scene transition" };
        _liveCamera = Camera.Main;
        if (_liveCamera is not null) _liveCamera.TargetTexture = _liveTexture;
        clone.GetComponent<RawImage>()!.Texture = _liveTexture;
        StartTask(Transition(image.RectTransform, cloneRect, type), nameof(Transition));
    }

    private void EndTransition(SceneObject clone)
    {
        if (_liveCamera.IsAlive() && _liveCamera!.TargetTexture == _liveTexture) _liveCamera.TargetTexture = null;
        if (Camera.Main is { } main && main.TargetTexture == _liveTexture) main.TargetTexture = null;
        _liveTexture?.Release();
        _liveTexture = null;
        _liveCamera = null;
        SetOverlay(false);
        Destroy(clone);
    }

    private void SetOverlay(bool on)
    {
        if (m_SceneTransition.IsAlive()) m_SceneTransition!.SetActive(on);
        if (m_ControlCamera.IsAlive()) m_ControlCamera!.Enabled = on;
    }

    private static void Shift(float dx, params RectTransform[] rects)
    {
        var step = new Vector2(dx, 0);
        foreach (var rect in rects)
        {
            rect.AnchorMin += step;
            rect.AnchorMax += step;
        }
    }
}
