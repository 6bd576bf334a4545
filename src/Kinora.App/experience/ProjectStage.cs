using System.Numerics;
using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.Bundles;
using Kinora.Engine.UI;

namespace Kinora.Experience;

/// <summary>
/// What a demo project's scene shows: a lit, turning shape dressed in a picture from the project's bundle, and the
/// project's name and text from its record. The scene document brings the camera and the light.
/// </summary>
public class ProjectStage : Component
{
    public PrimitiveType m_Shape = PrimitiveType.Cube;
    /// <summary>Name of a picture in the bundle of this scene; empty for a plain shape.</summary>
    public string m_Picture = "";
    public float m_DegreesPerSecond = 30f;

    private SceneObject? _shape;

    protected override void Awake()
    {
        var sceneName = SceneObject.Scene?.Name ?? "";
        _shape = Primitives.Create(m_Shape, "Shape");
        _shape.Transform.SetParent(Transform, keepWorldPose: false);
        var material = new Material(Shader.Lit) { Name = "Stage" };
        if (Picture(sceneName) is { } picture) material.SetTexture("_BaseMap", picture);
        _shape.GetComponent<MeshRenderer>()!.SharedMaterial = material;

        var project = ApiManager.getSelectedApp()?.projects.FirstOrDefault(p => p.scene_name == sceneName);
        var canvas = UiFactory.CreateCanvas("Project title");
        canvas.Transform.SetParent(Transform, keepWorldPose: false);
        var title = UiFactory.CreateText(canvas.Transform, "Name", project?.name ?? sceneName, 34);
        title.Color = Color.White;
        title.Alignment = TextAnchor.UpperCenter;
        title.RectTransform.SetAnchors(new Vector2(0, 1), Vector2.One, new Vector2(20, -130), new Vector2(-20, -90));
        var info = UiFactory.CreateText(canvas.Transform, "Info", project?.info_text ?? "", 18);
        info.Color = new Color(0.85f, 0.88f, 0.95f);
        info.Alignment = TextAnchor.UpperCenter;
        info.RectTransform.SetAnchors(new Vector2(0, 1), Vector2.One, new Vector2(20, -190), new Vector2(-20, -140));
    }

    protected override void Update()
    {
        if (!_shape.IsAlive()) return;
        var step = m_DegreesPerSecond * Time.DeltaTime * MathF.PI / 180f;
        _shape!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step) * _shape.Transform.LocalRotation;
    }

    private Texture2D? Picture(string bundleName)
    {
        if (m_Picture.Length == 0) return null;
        var bundle = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == bundleName);
        return bundle?.LoadAsset<Texture2D>(m_Picture);
    }
}
