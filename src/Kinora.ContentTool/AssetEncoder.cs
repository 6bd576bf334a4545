/*
 * Produces the bytes stored in a bundle for one source asset, by a route chosen from its kind.
 * Meshes are converted from OBJ to the engine's mesh format, while pictures and sounds are checked
 * but kept byte for byte, and other kinds are copied as they are. The helpers throw plain
 * messages, and Encode puts the file's path in front.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kinora.Encoder.Input;
using Kinora.Engine;
using Kinora.Engine.Bundles;

namespace Kinora.ContentTool;

/// <summary>Turns a content file into the bytes its bundle entry holds, checking that it is what its name says.</summary>
public static class AssetEncoder
{
    public static byte[] Encode(SourceAsset asset)
    {
        try
        {
            return asset.Kind switch
            {
                BundleAssetKind.Mesh => MeshFormat.Write(ReadObj(asset.Path)),
                BundleAssetKind.Texture => CheckedPicture(asset.Path),
                BundleAssetKind.Audio => CheckedSound(asset.Path),
                _ => File.ReadAllBytes(asset.Path),
            };
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            // Only failures about the content are wrapped; an IOException, such as for a missing
            // file, passes through unchanged.
            throw new ContentToolException($"{asset.Path}: {e.Message}", e);
        }
    }

    private static Mesh ReadObj(string path)
    {
        var data = ObjReader.Read(path);
        var mesh = new Mesh { Name = Path.GetFileNameWithoutExtension(path) };
        if (data.VertexCount > Mesh.MaxUInt16Vertices) mesh.IndexFormat = IndexFormat.UInt32;
        // The arrays are cut to the reader's counts, then viewed as vectors without copying: 4
        // vertices use 12 position floats as 4 Vector3 and 8 UV floats as 4 Vector2.
        mesh.SetVertices(MemoryMarshal.Cast<float, Vector3>(data.Positions.AsSpan(0, data.VertexCount * 3)));
        mesh.SetNormals(MemoryMarshal.Cast<float, Vector3>(data.Normals.AsSpan(0, data.VertexCount * 3)));
        mesh.SetUVs(MemoryMarshal.Cast<float, Vector2>(data.Uvs.AsSpan(0, data.VertexCount * 2)));
        mesh.SetTriangles(data.Indices.AsSpan(0, data.TriangleCount * 3));
        return mesh;
    }

    private static byte[] CheckedPicture(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var texture = new Texture2D(1, 1);
        if (!ImageConversion.LoadImage(texture, bytes)) throw new InvalidDataException("not a readable PNG or JPEG picture");
        return bytes;
    }

    private static byte[] CheckedSound(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The length is tested first because slicing four bytes from a shorter file would throw a
        // less helpful error.
        if (bytes.Length < 4 || !(bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)))
            throw new InvalidDataException("not a WAV or Ogg Vorbis sound");
        return bytes;
    }
}
