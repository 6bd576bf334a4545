/*
 * Registers a builder under a name and, when that builder runs, assembles a demo scene in code:
 * camera, light, floor, checkered cube and screen controls. Build makes the cube with its Spinner
 * and Material first, because BuildUi needs both: the slider and button listeners capture those
 * two references and write to them on later input. The tint table is shared by every build and
 * only read, while the counter that steps through it belongs to the closure of one build.
 */
using System.Globalization;
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Tour.Sample;

/// <summary>
/// A scene that shows the desktop backend at work on its own: a lit, textured, spinning cube,
/// a title, a slider for the spin speed and a button that changes the cube's tint.
/// </summary>
public static class SampleScene
{
    public const string Name = "Sample";

    public static void Register(SceneSet scenes) => scenes.Register(Name, Build);

    private static readonly Color[] Tints = [Color.White, new(1f, 0.75f, 0.45f), new(0.55f, 0.85f, 1f), new(0.7f, 1f, 0.6f)];

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 1.4f, -3.6f);
        // The target is the cube's position as set further down, so a cube moved there leaves the
        // middle of the view unless this point moves with it.
        cameraObject.Transform.LookAt(new Vector3(0f, 0.45f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.08f, 0.1f, 0.16f);
        camera.FieldOfView = 50f;

        var sun = new SceneObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.6f));
        sun.AddComponent<Light>().Intensity = 0.9f;

        var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
        // Leaves room for the tumble: with a cube of unit side scaled to 0.8, a corner reaches
        // about 0.69 from the centre, so its lowest point is 0.45 - 0.69 = -0.24, above this
        // floor.
        floor.Transform.Position = new Vector3(0f, -0.6f, 0f);
        floor.Transform.LocalScale = new Vector3(0.4f, 1f, 0.4f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.35f, 0.38f, 0.42f) };

        var cube = Primitives.Create(PrimitiveType.Cube, "Cube");
        cube.Transform.Position = new Vector3(0f, 0.45f, 0f);
        cube.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var material = new Material(Shader.Lit) { Name = "Checker" };
        material.SetTexture("_BaseMap", Checker(64, 8));
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        var spinner = cube.AddComponent<Spinner>();

        BuildUi(spinner, material);
    }

    private static void BuildUi(Spinner spinner, Material material)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        UiFactory.CreateEventSystem();

        var title = UiFactory.CreateText(canvas.Transform, "Title", "<b>Kinora</b> desktop sample", 20);
        title.Color = Color.White;
        title.Alignment = TextAnchor.UpperCenter;
        title.RectTransform.SetAnchors(new Vector2(0, 1), Vector2.One, new Vector2(10, -50), new Vector2(-10, -16));

        var speedLabel = UiFactory.CreateText(canvas.Transform, "Speed", "", 16);
        speedLabel.Color = Color.White;
        speedLabel.Alignment = TextAnchor.MiddleCenter;
        speedLabel.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1, 0), new Vector2(10, 150), new Vector2(-10, 176));

        var slider = UiFactory.CreateSlider(canvas.Transform, "Spin speed", new Vector2(0, 24));
        // Both anchors lie on the bottom edge and span its width, so the slider stretches with the
        // canvas, 40 in from each side and from 120 to 144 above the edge. The speed label starts
        // just over it at 150.
        slider.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1, 0), new Vector2(40, 120), new Vector2(-40, 144));
        // The range is widened before the value is set below, so that 45 already lies inside it.
        slider.MaxValue = 180f;
        slider.OnValueChanged.AddListener(speed =>
        {
            spinner.DegreesPerSecond = speed;
            speedLabel.Value = string.Create(CultureInfo.InvariantCulture, $"Spin: {speed:0} degrees per second");
        });
        // Set only once the listener is attached: the label is created empty and nothing but the
        // listener writes its text.
        slider.Value = 45f;

        var button = UiFactory.CreateButton(canvas.Transform, "Tint", "Change colour", new Vector2(180, 44));
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        button.RectTransform.AnchoredPosition = new Vector2(0, 60);
        int tint = 0;
        // The counter goes up before the remainder is taken, so clicks pick entries 1, 2, 3 and
        // then 4 % 4 = 0, which is white.
        button.OnClick.AddListener(() => material.Color = Tints[++tint % Tints.Length]);
    }

    /// <summary>A two-tone checker with a warm and a cool square, so turning and texture orientation both show.</summary>
    private static Texture2D Checker(int size, int squares)
    {
        var texture = new Texture2D(size, size) { Name = "Checker", WrapMode = TextureWrapMode.Repeat };
        var warm = new Color32(235, 120, 60);
        var cool = new Color32(240, 240, 230);
        // Whole-number division: 64 pixels over 8 squares give cells of 8. Squares must not exceed
        // size, or the cell becomes 0 and the divisions in the loop throw.
        int cell = size / squares;
        // A pixel's colour follows from whether its cell column plus cell row is even. With cells
        // of 8, pixel (9, 3) is in column 1, row 0, so it is cool; pixel (9, 9) sums to 2 and is
        // warm.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            texture.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? warm : cool);
        texture.Apply();
        return texture;
    }
}
