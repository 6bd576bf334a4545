using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Volumetric;

namespace Kinora.Tour.Figure;

/// <summary>
/// The tour's volumetric figure as a template to clone into a scene: a looping player with its mesh, an unlit
/// material (each clone draws its own texture), a mesh collider that follows the frames, a sound track kept in
/// step, and a controller that reports the loop point. By default it plays the figure the build generates into
/// the packaged data; the setting "Figure:Sequence" names another sequence file, and "Figure:Diagnostics" set to
/// "true" shows its diagnostics from the start.
/// </summary>
public static class VolumetricFigure
{
    public const string SequenceSetting = "Figure:Sequence";
    /// <summary>"true" starts the figure with its diagnostics panel and sound drift shown (the I key toggles them).</summary>
    public const string DiagnosticsSetting = "Figure:Diagnostics";
    public const string PackagedSequence = "figure.4ds";

    public static SceneObject CreateTemplate(string name = "Volumetric figure")
    {
        var configured = AppConfiguration.Get(SequenceSetting) is { Length: > 0 } path ? Path.GetFullPath(path) : null;
        var template = CreateTemplate(name, configured ?? PackagedSequence, SOURCE_TYPE.Local);
        template.GetComponent<Plugin4DS>()!.DataInStreamingAssets = configured is null;
        return template;
    }

    /// <summary>The figure playing <paramref name="sequence"/> from <paramref name="source"/>, with the tune made for it unless its sound is set.</summary>
    public static SceneObject CreateTemplate(string name, string sequence, SOURCE_TYPE source)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Name = "Figure" };
        template.AddComponent<MeshCollider>();
        // A swipe on the figure turns it; a drag on the ground at its feet moves it.
        template.Tag = ARPlaceablesManager.RotatableTag;
        var feet = SceneObject.CreateTemplate("Feet");
        feet.Tag = ARPlaceablesManager.DraggableTag;
        feet.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.1f, 0.8f);
        feet.Transform.SetParent(template.Transform, keepWorldPose: false);

        var player = template.AddComponent<Plugin4DS>();
        player.SequenceName = sequence;
        player.SourceType = source;
        var diagnostics = AppConfiguration.Get(DiagnosticsSetting) == "true";
        player.DebugInfo = diagnostics;
        player.Loop = true;
        player.OutRangeMode = OUT_RANGE_MODE.Loop;

        var sound = template.AddComponent<AudioSource>();
        template.AddComponent<FigureSoundtrack>();
        var sync = template.AddComponent<Sync4DS>();
        sync._audioSources = [new AudioSource4DS { audioSource = sound, startOnFrame = 0 }];
        sync._animationSources = [];
        sync._debugInfo = diagnostics;
        sync.OnValidate();

        template.AddComponent<FourDSController>().m_Loop = true;
        return template;
    }
}
