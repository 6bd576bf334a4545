using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;

namespace Kinora.Tour.Placement;

/// <summary>
/// The tour's placeable: a lit, textured figure on a pedestal. The pedestal's collider is tagged "Draggable"
/// (dragging it moves the statue), the figure's "Rotatable" (a sideways swipe on it turns the statue). A short
/// touch on the pedestal locks it; a long press unlocks it for editing. The root stands on the floor.
/// </summary>
public static class StatueTemplate
{
    public const float PedestalHeight = 0.3f;
    public const float FigureHeight = 0.9f;

    public static readonly Color Stone = new(0.78f, 0.74f, 0.66f);
    private static readonly Color OutlineTint = new(0.55f, 0.85f, 1f, 0.4f);

    /// <summary>The template, at <paramref name="scale"/> of its full size (about 1.2 m tall).</summary>
    public static SceneObject Create(string name, float scale = 1f)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Transform.LocalScale = new Vector3(scale);
        var stone = new Material(Shader.Lit) { Name = "Stone", Color = Stone };
        stone.SetTexture("_BaseMap", Veined(64));
        var bronze = new Material(Shader.Lit) { Name = "Bronze", Color = new Color(0.85f, 0.6f, 0.35f) };
        bronze.SetTexture("_BaseMap", Veined(64));

        var pedestal = Part(root, "Pedestal", PrimitiveType.Cube, stone, new Vector3(0, PedestalHeight / 2, 0), new Vector3(0.45f, PedestalHeight, 0.45f));
        pedestal.Tag = ARPlaceablesManager.DraggableTag;
        pedestal.AddComponent<BoxCollider>();

        var figure = Part(root, "Figure", PrimitiveType.Cube, bronze, new Vector3(0, PedestalHeight + FigureHeight * 0.35f, 0), new Vector3(0.26f, FigureHeight * 0.7f, 0.18f));
        figure.Tag = ARPlaceablesManager.RotatableTag;
        var scaling = figure.AddComponent<BoxCollider>();
        Part(figure, "Head", PrimitiveType.Sphere, bronze, new Vector3(0, 0.72f, 0), new Vector3(0.9f, 0.3f, 1.2f));
        // A raised arm, so that a turn shows from any side.
        Part(figure, "Arm", PrimitiveType.Cube, bronze, new Vector3(0.75f, 0.35f, 0), new Vector3(0.35f, 0.55f, 0.6f));

        var listener = root.AddComponent<ARGestureListener>();
        listener.positionTransform = root.Transform;
        listener.rotationTransform = root.Transform;
        listener.m_ScalingCollider = scaling;
        listener.m_LockByTap = true;
        listener.m_UnlockByLongPress = true;
        return root;
    }

    /// <summary>The outline shown under the screen centre before a tap confirms: the statue's shapes, translucent and untouchable.</summary>
    public static SceneObject CreateSilhouette()
    {
        var root = SceneObject.CreateTemplate("StatueOutline");
        var outline = new Material(Shader.Unlit) { Name = "Outline", Color = OutlineTint };
        Part(root, "Pedestal", PrimitiveType.Cube, outline, new Vector3(0, PedestalHeight / 2, 0), new Vector3(0.45f, PedestalHeight, 0.45f));
        Part(root, "Figure", PrimitiveType.Cube, outline, new Vector3(0, PedestalHeight + FigureHeight * 0.35f, 0), new Vector3(0.26f, FigureHeight * 0.7f, 0.18f));
        return root;
    }

    private static SceneObject Part(SceneObject parent, string name, PrimitiveType shape, Material material, Vector3 position, Vector3 scale)
    {
        var part = SceneObject.CreateTemplate(name);
        part.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(shape);
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        part.Transform.SetParent(parent.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        return part;
    }

    /// <summary>Soft diagonal veins, so the surfaces read as stone and cast metal rather than flat colour.</summary>
    private static Texture2D Veined(int size)
    {
        var texture = new Texture2D(size, size) { Name = "Veins", WrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var vein = MathF.Sin((x + y * 0.6f) * 0.35f + MathF.Sin(y * 0.2f) * 2f);
            var shade = (byte)(205 + vein * 40);
            texture.SetPixel(x, y, new Color32(shade, shade, shade));
        }
        texture.Apply();
        return texture;
    }
}
