/*
 * Checks that GPU memory is given back, from two sides: GL's own queries, called through pointers
 * taken from the native raylib library, and the window's LiveGpuResources. GPU copies come into
 * being when a frame is drawn, so each test captures a frame before it destroys, releases or
 * unloads anything. The counts hold the number of meshes, textures and render targets and the
 * bytes they take, and are compared as a whole.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kinora.Desktop.Gpu;
using Kinora.Engine;
using static Kinora.Desktop.Tests.TestTextures;

namespace Kinora.Desktop.Tests;

/// <summary>
/// Destroying a mesh or texture hands its GL objects back to the driver, as the driver itself reports, and the window's
/// count of live GPU copies follows.
/// </summary>
public sealed unsafe class GpuReleaseTests : WindowTest
{
    /// <summary>
    /// These queries return a GL boolean as a byte: 1 while the name belongs to a live object, 0
    /// otherwise.
    /// </summary>
    private static readonly delegate* unmanaged<uint, byte> IsVertexArray = GlEntry("glIsVertexArray");
    private static readonly delegate* unmanaged<uint, byte> IsBuffer = GlEntry("glIsBuffer");
    private static readonly delegate* unmanaged<uint, byte> IsTexture = GlEntry("glIsTexture");

    private static delegate* unmanaged<uint, byte> GlEntry(string name)
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        // The export is a variable that holds the function's address, not the function, hence the
        // extra dereference. glad fills it when GL is loaded, so it must not be read before a
        // window exists.
        return (delegate* unmanaged<uint, byte>)*(nint*)NativeLibrary.GetExport(raylib, "glad_" + name);
    }

    [Fact]
    public void Destroyed_mesh_and_texture_leave_no_gl_objects_behind()
    {
        MainCamera(Color.Black);
        var texture = Quadrants();
        var material = new Material(Shader.Unlit) { Color = Color.White };
        material.SetTexture("_MainTex", texture);
        var mesh = new Mesh();
        mesh.SetVertices([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)]);
        mesh.SetUVs([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        var quad = new SceneObject("Quad");
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        // Drawing uploads the mesh and the texture. The lit pixels also prove that the quad was in
        // view, without which the zero at the end would mean nothing.
        Assert.NotEqual(0, CountLit(CaptureFrame(), new Rect(0, 0, Width, Height)));

        // The names are read now because GpuResource is null after Destroy.
        var (vertexArray, indexBuffer) = ((GpuMesh)mesh.GpuResource!).Names;
        var textureName = ((GpuTexture)texture.GpuResource!).Id;
        Assert.Equal((1, 1, 1), (IsVertexArray(vertexArray), IsBuffer(indexBuffer), IsTexture(textureName)));
        // Four positions, four UVs, six 16-bit indices (no normals), and the 2x2 RGBA texture.
        Assert.Equal(new GpuResourceCounts(1, 1, 0, 4 * 12 + 4 * 8 + 6 * 2 + texture.Width * texture.Height * 4), Window.LiveGpuResources);

        mesh.Destroy();
        texture.Destroy();

        Assert.Equal((0, 0, 0), (IsVertexArray(vertexArray), IsBuffer(indexBuffer), IsTexture(textureName)));
        Assert.Equal(new GpuResourceCounts(0, 0, 0, 0), Window.LiveGpuResources);
        Assert.Null(mesh.GpuResource);
        // The quad's object and renderer are still in the scene, so this frame also shows that a
        // destroyed mesh is neither drawn nor uploaded again.
        Assert.Equal(0, CountLit(CaptureFrame(), new Rect(0, 0, Width, Height)));
    }

    [Fact]
    public void A_render_textures_framebuffer_is_counted_until_it_is_released_or_destroyed()
    {
        MainCamera(Color.Black);
        var target = new RenderTexture(64, 32);
        var offscreen = new SceneObject("Offscreen").AddComponent<Camera>();
        offscreen.TargetTexture = target;
        // The picture is not looked at; the frame is needed because the framebuffer is made on
        // drawing. 64 * 32 * 8 comes to 16384 bytes.
        CaptureFrame();
        // Colour and depth, four bytes a pixel each.
        Assert.Equal(new GpuResourceCounts(0, 0, 1, 64 * 32 * 8), Window.LiveGpuResources);

        target.Release();
        Assert.Equal(new GpuResourceCounts(0, 0, 0, 0), Window.LiveGpuResources);
        // Release gives up only the GPU side: the camera still targets the texture, so the next
        // frame makes its framebuffer again.
        CaptureFrame();
        Assert.Equal(1, Window.LiveGpuResources.RenderTargets);
        target.Destroy();
        Assert.Equal(new GpuResourceCounts(0, 0, 0, 0), Window.LiveGpuResources);
    }

    [Fact]
    public void A_scene_of_shapes_loaded_and_unloaded_again_and_again_leaves_no_gpu_copies_behind()
    {
        MainCamera(Color.Black);
        // Runs on each load and makes one half-sized object of each primitive type.
        Host.Engine.Scenes.Register("Shapes", _ =>
        {
            foreach (var type in Enum.GetValues<PrimitiveType>()) Primitives.Create(type).Transform.LocalScale = new Vector3(0.5f);
        });
        var counts = new List<GpuResourceCounts>();
        for (int visit = 0; visit < 3; visit++)
        {
            Host.Engine.Scenes.LoadSceneAsync("Shapes");
            Assert.NotEqual(0, CountLit(CaptureFrame(), new Rect(0, 0, Width, Height)));
            Host.Engine.Scenes.UnloadSceneAsync("Shapes");
            // The unload is asynchronous, so a frame runs before the copies are counted.
            Window.Frame(1f / 60f);
            counts.Add(Window.LiveGpuResources);
        }
        Assert.True(counts[0].Meshes > 0, "the shapes were never drawn");
        // The count need not fall to zero, as meshes of the shapes stay alive after the unload.
        // What matters is that later visits add nothing to the first.
        Assert.Equal([counts[0], counts[0], counts[0]], counts);
    }
}
