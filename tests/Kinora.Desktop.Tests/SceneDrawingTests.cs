/*
 * Renders small 3D scenes in a real window and checks single pixels of the captured frame against
 * the colours that geometry, materials and cameras should give. A test sets up a main camera, adds
 * quads or a hand-made mesh, calls CaptureFrame and reads the shot with At, whose y counts from
 * the bottom. Objects must exist before the capture, since the shot holds only what was drawn by
 * then. Unlit materials allow exact colour comparisons, while the lit test goes through Dominant.
 * The sample points follow from a camera 2 units in front of z = 0 that sees 1.1547 units above
 * and below its centre there.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using static Kinora.Desktop.Tests.TestTextures;

namespace Kinora.Desktop.Tests;

public sealed class SceneDrawingTests : WindowTest
{
    /// <summary>
    /// The material goes in as SharedMaterial and the scale is uniform in x and y, so size is the
    /// edge length in world units for the unit quad.
    /// </summary>
    private static SceneObject Quad(Material material, Vector3 position, float size)
    {
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.Transform.Position = position;
        quad.Transform.LocalScale = new Vector3(size, size, 1);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return quad;
    }

    /// <summary>
    /// Lighting changes brightness, so this tests ratios instead of exact values: (10, 180, 12)
    /// passes as 'g' because 180 is over 100 and over three times both others. Any other letter,
    /// such as 'w', falls to the last case and asks for a bright neutral grey.
    /// </summary>
    private static bool Dominant(Color32 c, char channel) => channel switch
    {
        'r' => c.R > 100 && c.R > c.G * 3 && c.R > c.B * 3,
        'g' => c.G > 100 && c.G > c.R * 3 && c.G > c.B * 3,
        'b' => c.B > 100 && c.B > c.R * 3 && c.B > c.G * 3,
        _ => c.R > 100 && Math.Abs(c.R - c.G) < 10 && Math.Abs(c.R - c.B) < 10,
    };

    [Fact]
    public void Base_map_texture_on_a_lit_quad_shows_right_side_up_with_x_to_the_right()
    {
        MainCamera(Color.Black);
        var material = new Material(Shader.Lit);
        material.SetTexture("_BaseMap", Quadrants());
        // At z = 0 the view is about 1.73 units wide, so a quad of 2 overfills it sideways and
        // leaves background only above and below.
        Quad(material, Vector3.Zero, 2f);

        var shot = CaptureFrame();

        Assert.True(Dominant(At(shot, Width * 0.25f, Height * 0.3f), 'r'), $"bottom left {At(shot, Width * 0.25f, Height * 0.3f)}");
        Assert.True(Dominant(At(shot, Width * 0.75f, Height * 0.3f), 'g'), $"bottom right {At(shot, Width * 0.75f, Height * 0.3f)}");
        Assert.True(Dominant(At(shot, Width * 0.25f, Height * 0.7f), 'b'), $"top left {At(shot, Width * 0.25f, Height * 0.7f)}");
        Assert.True(Dominant(At(shot, Width * 0.75f, Height * 0.7f), 'w'), $"top right {At(shot, Width * 0.75f, Height * 0.7f)}");
        // The quad's top edge is at 1 / tan(30 deg) / 2 of the half height above the centre; above it is background.
        Assert.Equal(new Color32(0, 0, 0), At(shot, Width / 2f, Height - 4));
    }

    [Fact]
    public void Faces_turned_away_from_the_camera_are_not_drawn()
    {
        MainCamera(Color.Black);
        var red = new Material(Shader.Unlit) { Color = Color.Red };
        var blue = new Material(Shader.Unlit) { Color = Color.Blue };
        Quad(red, Vector3.Zero, 2f);
        // Half a unit nearer to the camera than the red quad, so it would cover the red one if its
        // back were drawn.
        var turned = Quad(blue, new Vector3(0, 0, -0.5f), 2f);
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        var shot = CaptureFrame();

        Assert.Equal(Red, At(shot, Width / 2f, Height / 2f));
    }

    [Fact]
    public void Nearer_objects_hide_farther_ones_and_colour_tints_the_texture()
    {
        MainCamera(Color.Black);
        Quad(new Material(Shader.Unlit) { Color = Color.Red }, new Vector3(0, 0, 1), 2f);
        var near = new Material(Shader.Unlit) { Color = new Color(0, 1, 0) };
        near.MainTexture = Quadrants();
        // An edge of 0.5 reaches about 35 pixels from the centre, so the sample 10 pixels out hits
        // this quad and the one 60 pixels down misses it. The red quad, 3 units from the camera,
        // still reaches about 92 pixels.
        Quad(near, new Vector3(0, 0, 0), 0.5f);

        var shot = CaptureFrame();

        // The near quad's top-right texel is white, tinted green.
        Assert.Equal(Green, At(shot, Width / 2f + 10, Height / 2f + 10));
        Assert.Equal(Red, At(shot, Width / 2f, Height / 2f - 60));
    }

    [Fact]
    public void Mesh_with_32_bit_indices_draws_triangles_past_vertex_65535()
    {
        MainCamera(Color.Black);
        // The triangle uses indices 69,997 to 69,999. Cut to 16 bits they would become 4,461 to
        // 4,463, whose vertices all lie at the origin, and nothing would show.
        const int count = 70_000;
        var vertices = new Vector3[count];
        // Bottom left, top, bottom right runs clockwise as the camera sees it; the reverse order
        // would turn the face away and it would not be drawn.
        vertices[count - 3] = new Vector3(-1, -1, 0);
        vertices[count - 2] = new Vector3(0, 1, 0);
        vertices[count - 1] = new Vector3(1, -1, 0);
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(vertices);
        mesh.SetTriangles([count - 3, count - 2, count - 1]);
        var obj = new SceneObject("Big");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = Color.Green };

        var shot = CaptureFrame();

        Assert.Equal(Green, At(shot, Width / 2f, Height / 2f - 20));
    }

    [Fact]
    public void Dynamic_mesh_refilled_every_frame_moves_on_screen_without_new_gpu_objects()
    {
        MainCamera(Color.Black);
        var mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        mesh.MarkDynamic();
        var obj = new SceneObject("Moving");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = Color.Green };
        var left = mesh.Vertices.ToArray();
        // Halving the unit quad and shifting it by -0.5 makes it span x from -0.75 to -0.25, clear
        // of the centre, so the two positions do not overlap.
        for (int i = 0; i < left.Length; i++) left[i] = left[i] * 0.5f + new Vector3(-0.5f, 0, 0);
        mesh.SetVertices(left);
        mesh.UploadMeshData();

        var before = CaptureFrame();
        // Read after the first capture, when the mesh has been drawn, so that the last assertion
        // compares objects from before and after the refill.
        var gpu = mesh.GpuResource;
        var right = left.Select(v => v + new Vector3(1f, 0, 0)).ToArray();
        mesh.SetVertices(right);
        mesh.UploadMeshData();
        var after = CaptureFrame(frames: 1);

        // Projects x = -0.5 to pixels: 0.5 / 1.1547 is the share of the half height, and dividing
        // by the aspect of 0.75 gives 0.577 of the half width. At a width of 240 that is x = 51 on
        // the left and 189 on the right.
        float leftX = Width / 2f - 0.5f / 1.1547f / 0.75f * Width / 2f, rightX = Width - leftX;
        Assert.Equal(Green, At(before, leftX, Height / 2f));
        Assert.Equal(new Color32(0, 0, 0), At(before, rightX, Height / 2f));
        Assert.Equal(Green, At(after, rightX, Height / 2f));
        Assert.Equal(new Color32(0, 0, 0), At(after, leftX, Height / 2f));
        Assert.Same(gpu, mesh.GpuResource);
    }

    [Fact]
    public void Render_texture_shows_a_second_cameras_view_in_a_raw_image()
    {
        MainCamera(Color.Blue);
        var target = new RenderTexture(64, 64);
        var second = new SceneObject("Second Camera");
        // 100 units to the side, so the main camera cannot see the green quad directly and green
        // can reach the window only through the texture.
        second.Transform.Position = new Vector3(100, 0, -2);
        var camera = second.AddComponent<Camera>();
        camera.BackgroundColor = Color.Red;
        camera.TargetTexture = target;
        // Above and right of the second camera's centre, so a flipped or mirrored image shows.
        Quad(new Material(Shader.Unlit) { Color = Color.Green }, new Vector3(100.4f, 0.4f, 0), 0.5f);
        var canvas = UiFactory.CreateCanvas();
        var view = UiFactory.CreateRawImage(canvas.Transform, "View", target);
        view.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0.5f, 0.5f));

        var shot = CaptureFrame();

        // The view fills the bottom-left quarter; the quad sits in the view's top-right part.
        Assert.Equal(Green, At(shot, Width * 0.35f, Height * 0.35f));
        Assert.Equal(Red, At(shot, Width * 0.15f, Height * 0.15f));
        Assert.Equal(Red, At(shot, Width * 0.15f, Height * 0.35f));
        Assert.Equal(Red, At(shot, Width * 0.35f, Height * 0.15f));
        Assert.Equal(Blue, At(shot, Width * 0.75f, Height * 0.75f));
    }

    [Fact]
    public void World_to_screen_point_lands_where_the_object_is_drawn()
    {
        var camera = MainCamera(Color.Black, new Vector3(0.3f, 0.2f, -3));
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f, -0.05f, 0);
        var spot = new Vector3(0.6f, -0.4f, 0.5f);
        // Small enough, about 4 pixels from centre to edge, that a projection error of a few
        // pixels misses it and the check 20 pixels to the right finds background.
        Quad(new Material(Shader.Unlit) { Color = Color.Green }, spot, 0.1f);

        var shot = CaptureFrame();
        var screen = camera.WorldToScreenPoint(spot);

        Assert.Equal(Green, At(shot, screen.X, screen.Y));
        Assert.Equal(new Color32(0, 0, 0), At(shot, screen.X + 20, screen.Y));
    }
}
