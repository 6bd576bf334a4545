using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.Bundles;
using Kinora.Engine.UI;
using Kinora.Experience;
using Kinora.Placement;
using Kinora.Tour.Figure;
using Kinora.Tour.Placement;
using Kinora.Volumetric;
using Character = Kinora.Experience.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>
/// A character's project scene, as its bundle's scene document names it: the AR session, the character's recording
/// (mirrored into the persistent folder) with the sound from the bundle, placed by a tap on the floor; its loading
/// bar, the photo and share buttons, and the discovery once the recording has played through.
/// </summary>
public class CharacterStage : Component, ISceneBuilder
{
    public Character m_Character;
    /// <summary>Name of the character's sound in this scene's bundle, the bundle named after the scene.</summary>
    public string m_Sound = "";
    public string m_ProgressScene = ProgressScene.SceneName;

    [NotSerialized] private Text? _hint;
    [NotSerialized] private LoadingBar4DS? _bar;

    public Text? Hint => _hint;

    public void BuildScene()
    {
        var session = ArScene.BuildSession();
        var manager = PlacementScene.AddServices(session.Controller, session.Lifecycle, session.Rig);
        if (EventSystem.Current == null) UiFactory.CreateEventSystem();
        var control = SceneObject.AddComponent<Control>();
        control.m_NextSceneName = m_ProgressScene;

        var canvas = UiFactory.CreateCanvas(m_Character + " UI", sortingOrder: 1);
        _hint = TourUi.Label(canvas.Transform, "Hint", PlacementScene.ScanningHint, 20, TextAnchor.MiddleCenter);
        _hint.RectTransform.SetAnchors(new Vector2(0, 0.55f), new Vector2(1, 0.62f));
        var responder = canvas.SceneObject.AddComponent<LifecycleUIResponder>();
        responder.OnPlanesFound.AddListener(() => Say($"Tap the floor to place {m_Character}"));
        _bar = FigureLoadingBar.Build(canvas.Transform);
        _bar.SceneObject.SetActive(false);
        PhotoButtons.Build(canvas, m_Character.ToString(), omit: [session.Hud, _hint.SceneObject]);

        var figure = VolumetricFigure.CreateTemplate(m_Character.ToString(), Characters.RecordingFile(m_Character), SOURCE_TYPE.S3);
        if (Sound() is { } clip) figure.GetComponent<AudioSource>()!.Clip = clip;
        figure.AddComponent<CharacterInstance>().m_Character = m_Character;
        var placeable = DataAsset.Create<Placeable>(m_Character.ToString());
        placeable.m_PlacementStrategy = PlacementStrategy.TapOnPlane;
        placeable.m_Template = figure;
        placeable.m_FaceCameraWhenPlaced = true;
        var helper = new SceneObject("Placement").AddComponent<PlacementHelper>();
        helper.m_PlaceablesManager = manager;
        helper.m_LifecycleManager = session.Lifecycle;
        helper.m_PlacementConfigs = [new PlacementConfig { m_LifecycleTrigger = ARLifecycleState.PlanesFound, m_Placeable = placeable }];
    }

    /// <summary>A placed instance reports in: its bar shows while its sequence is open.</summary>
    public void Placed(Plugin4DS player)
    {
        Say("");
        if (_bar is null) return;
        _bar._plugin4DS = player;
        _bar.SceneObject.SetActive(true);
    }

    /// <summary>Says on screen what the visitor should do, or why the character does not play.</summary>
    public void Say(string text)
    {
        if (_hint.IsAlive()) _hint!.Value = text;
    }

    /// <summary>The recording has played through: it counts as found, and the progress page follows.</summary>
    public void Completed()
    {
        var control = GetComponent<Control>()!;
        switch (m_Character)
        {
            case Character.Quorlin1: control.SetQuorlin1Finished(); break;
            case Character.Quorlin2: control.SetQuorlin2Finished(); break;
            case Character.Ferrow: control.SetFerrowFinished(); break;
            case Character.Zemrin: control.SetZemrinFinished(); break;
        }
        Log.Info($"{m_Character} completed: {Control.GetNumFound()} of 4 found");
        control.NextScene();
    }

    private AudioClip? Sound()
    {
        if (m_Sound.Length == 0) return null;
        // The scene's own bundle is named after it.
        var scene = SceneObject.Scene?.Name;
        var clip = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == scene)?.LoadAsset<AudioClip>(m_Sound);
        if (clip is null) Log.Warning($"{m_Character}: no sound \"{m_Sound}\" in the bundle {scene}; the figure plays its own tune");
        return clip;
    }
}
