/*
 * Builds the scene set-up that the controller tests share and exposes its parts, so a test can
 * start a load and look at the splash, overlay, image and cameras afterwards. The constructor
 * clears the controller's static state, creates the host, registers the content scenes and only
 * then loads the start scene, whose build callback fills the properties. Disposing the rig
 * disposes the host.
 */
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Content.Tests.Content.Scenes;

/// <summary>
/// A headless engine whose start scene holds a scene controller with a splash, a control camera and the
/// overlay's full-screen image, and content scenes "A", "B" and "C" that each bring a main camera of their own colour.
/// </summary>
public sealed class SceneRig : IDisposable
{
    public static readonly Color ColourA = new(1, 0, 0), ColourB = new(0, 1, 0), ColourC = new(0, 0, 1);

    public SceneRig(string startSceneName = "Start", string initialScene = "")
    {
        // Both are static and outlive a rig, so without this a test would begin with the
        // controller and scene name of the one before.
        SceneController.instance = null;
        SceneController.m_CurrentScene = "";
        Host = EngineHost.Create();
        // Registered before the start scene is loaded, because the controller may ask for its
        // initial scene as soon as it runs.
        RegisterContent("A", ColourA);
        RegisterContent("B", ColourB);
        RegisterContent("C", ColourC);
        StartScene = Host.LoadScene(startSceneName, scene => BuildStart(initialScene));
        // Made active before the scene at index 0, which the host began with, is unloaded. After
        // that the start scene is first in OpenScenes.
        Host.Engine.Scenes.SetActiveScene(StartScene);
        Host.Engine.Scenes.UnloadSceneAsync(Host.Engine.Scenes.GetSceneAt(0));
    }

    public EngineHost Host { get; }
    public Scene StartScene { get; }
    public SceneController Controller { get; private set; } = null!;
    public SceneObject Splash { get; private set; } = null!;
    public SceneObject Overlay { get; private set; } = null!;
    public Camera ControlCamera { get; private set; } = null!;
    public RawImage Image { get; private set; } = null!;

    /// <summary>
    /// Evaluated afresh on each enumeration, so repeated checks inside a stepping condition see the
    /// current scenes, in the scene manager's order.
    /// </summary>
    public IEnumerable<string> OpenScenes =>
        Enumerable.Range(0, Host.Engine.Scenes.SceneCount).Select(i => Host.Engine.Scenes.GetSceneAt(i).Name);

    /// <summary>Starts <see cref="SceneController.LoadScene"/> on the controller, as a project manager does.</summary>
    public FrameTask Load(string scene, bool unloadPrevious, TransitionType type) =>
        Controller.StartTask(SceneController.LoadScene(scene, unloadPrevious, type));

    public void Dispose() => Host.Dispose();

    private void BuildStart(string initialScene)
    {
        var root = new SceneObject("Controller");
        ControlCamera = new SceneObject("Control camera").AddComponent<Camera>();
        ControlCamera.Enabled = false;
        Splash = new SceneObject("Splash");
        var canvas = UiFactory.CreateCanvas("Transition", sortingOrder: 100);
        Overlay = canvas.SceneObject;
        Image = UiFactory.CreateRawImage(Overlay.Transform, "Image", null);
        UiFactory.Stretch(Image.RectTransform);
        // Hidden at the start, so a test that finds the overlay active knows the controller
        // switched it on.
        Overlay.SetActive(false);

        // The fields are filled in after the component is added, so nothing that runs during
        // AddComponent can see them.
        Controller = root.AddComponent<SceneController>();
        Controller.m_ControlCamera = ControlCamera;
        Controller.m_SplashTransition = Splash;
        Controller.m_SceneTransition = Overlay;
        Controller.m_InitialSceneName = initialScene;
    }

    private void RegisterContent(string name, Color colour) =>
        Host.Engine.Scenes.Register(name, _ =>
        {
            // The tag lets Camera.Main find this camera once its scene is open, and the name tells
            // tests whose camera it is, as in "B camera".
            var camera = new SceneObject(name + " camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.BackgroundColor = colour;
        });
}
