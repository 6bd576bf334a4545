using System.Numerics;
using System.Runtime.InteropServices;
using Kinora.Desktop.Gpu;
using Kinora.Engine;
using static Kinora.Desktop.Tests.TestTextures;

namespace Kinora.Desktop.Tests;

/// <summary>Destroying a mesh or texture hands its GL objects back to the driver, as the driver itself reports.</summary>
public sealed unsafe class GpuReleaseTests : WindowTest
{
    private static readonly delegate* unmanaged<uint, byte> IsVertexArray = GlEntry("glIsVertexArray");
    private static readonly delegate* unmanaged<uint, byte> IsBuffer = GlEntry("glIsBuffer");
    private static readonly delegate* unmanaged<uint, byte> IsTexture = GlEntry("glIsTexture");

    private static delegate* unmanaged<uint, byte> GlEntry(string name)
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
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
        Assert.NotEqual(0, CountLit(CaptureFrame(), new Rect(0, 0, Width, Height)));

        var (vertexArray, indexBuffer) = ((GpuMesh)mesh.GpuResource!).Names;
        var textureName = ((GpuTexture)texture.GpuResource!).Id;
        Assert.Equal((1, 1, 1), (IsVertexArray(vertexArray), IsBuffer(indexBuffer), IsTexture(textureName)));

        mesh.Destroy();
        texture.Destroy();

        Assert.Equal((0, 0, 0), (IsVertexArray(vertexArray), IsBuffer(indexBuffer), IsTexture(textureName)));
        Assert.Null(mesh.GpuResource);
        Assert.Equal(0, CountLit(CaptureFrame(), new Rect(0, 0, Width, Height)));
    }
}
