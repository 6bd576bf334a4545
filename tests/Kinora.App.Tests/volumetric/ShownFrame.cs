/*
 * Takes a snapshot of an upload and compares it with the decoded frame. Record hooks Take to the
 * player's OnNewModel event, so data is copied before the player refills its meshes and textures,
 * and AssertHolds can run much later.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

/// <summary>What one upload put on screen, copied when the player announced it.</summary>
public sealed record ShownFrame(int Frame, Mesh Mesh, Texture? Texture, Vector3[] Vertices, Vector2[] Uvs, int[] Triangles, int[] TrianglesPastCount,
    byte[] TextureBytes, Mesh? ColliderMesh)
{
    /// <summary>
    /// The arrays are copies, but Mesh and Texture stay live references for identity and
    /// destruction checks.
    /// </summary>
    public static ShownFrame Take(PlayerRig rig, string textureSlot = "_BaseMap")
    {
        var player = rig.Player;
        var mesh = rig.Filter.SharedMesh!;
        var texture = rig.Renderer.SharedMaterial!.GetTexture(textureSlot) as Texture2D;
        var triangles = mesh.Triangles;
        // An empty frame's mesh may hold fewer indices than the player counts, so the split is
        // capped at the array's length.
        var used = Math.Min(player.NbTriangles * 3, triangles.Length);
        return new ShownFrame(player.CurrentFrame, mesh, texture,
            mesh.Vertices[..player.NbVertices].ToArray(), mesh.UV[..player.NbVertices].ToArray(),
            triangles[..used].ToArray(), triangles[used..].ToArray(), texture?.RawData.ToArray() ?? [], rig.Collider.SharedMesh);
    }

    /// <summary>Records every upload of the rig's player.</summary>
    public static List<ShownFrame> Record(PlayerRig rig, string textureSlot = "_BaseMap")
    {
        var shown = new List<ShownFrame>();
        rig.Player.OnNewModel += () => shown.Add(Take(rig, textureSlot));
        return shown;
    }

    /// <summary>Mesh and texture hold exactly what the format library decodes for this frame number.</summary>
    public void AssertHolds((Kinora.Codec4DS.Format.MeshData Mesh, byte[] Texture) expected)
    {
        // A frame that failed to decode has -1 here and makes the slice throw.
        var n = expected.Mesh.VertexCount;
        Assert.Equal(MemoryMarshal.Cast<float, Vector3>(expected.Mesh.Positions.AsSpan(0, n * 3)).ToArray(), Vertices);
        Assert.Equal(MemoryMarshal.Cast<float, Vector2>(expected.Mesh.Uvs.AsSpan(0, n * 2)).ToArray(), Uvs);
        Assert.Equal(expected.Mesh.Indices.AsSpan(0, expected.Mesh.TriangleCount * 3).ToArray(), Triangles);
        // Leftover indices from a larger frame would draw stray triangles.
        Assert.All(TrianglesPastCount, i => Assert.Equal(0, i));
        Assert.Equal(expected.Texture, TextureBytes);
    }
}
