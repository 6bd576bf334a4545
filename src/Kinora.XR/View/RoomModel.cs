using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The virtual room as drawable objects in room coordinates: each surface a flat mesh in its colour with a
/// fine speckle (the texture a camera finds features in), each poster a mesh showing its picture. Surfaces
/// are shaded by how they face a light from above, so walls and corners read apart without lighting.
/// Everything lands on one layer; the meshes and textures belong to the model and go with <see cref="Destroy"/>.
/// </summary>
internal sealed class RoomModel
{
    private static readonly Vector3 LightFrom = Vector3.Normalize(new Vector3(0.4f, 0.8f, -0.45f));
    private const float SpecklesPerMetre = 2f;

    private readonly List<Mesh> _meshes = new();
    private readonly List<Texture> _textures = new();

    private RoomModel(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    public static RoomModel Build(VirtualRoom room, Transform parent, int layer)
    {
        var root = new SceneObject("Room") { Layer = layer };
        root.Transform.SetParent(parent, keepWorldPose: false);
        var model = new RoomModel(root);
        var speckle = model.Own(Speckle(64, seed: 5));
        foreach (var surface in room.Surfaces)
        {
            var material = new Material(Shader.Unlit) { Name = surface.Name, Color = Shade(surface) };
            material.MainTexture = speckle;
            model.Add(surface.Name, surface.Center, surface.Rotation, FlatRectMesh.Create(surface.Name, surface.HalfSize, SpecklesPerMetre), material, layer);
        }
        foreach (var poster in room.Posters)
        {
            var material = new Material(Shader.Unlit) { Name = "Poster " + poster.Name };
            material.MainTexture = model.Own(PictureTexture(poster));
            var half = new Vector2(poster.PhysicalWidth, poster.PhysicalHeight) / 2;
            model.Add("Poster " + poster.Name, poster.Center, poster.Rotation, FlatRectMesh.Create(poster.Name, half), material, layer);
        }
        return model;
    }

    public void Destroy()
    {
        foreach (var mesh in _meshes) mesh.Destroy();
        foreach (var texture in _textures) texture.Destroy();
    }

    public static Texture2D PictureTexture(Poster poster)
    {
        var texture = new Texture2D(poster.Picture.Width, poster.Picture.Height) { Name = poster.Name };
        texture.LoadRawTextureData(poster.Picture.Rgba);
        texture.Apply();
        return texture;
    }

    private void Add(string name, Vector3 center, Quaternion rotation, Mesh mesh, Material material, int layer)
    {
        _meshes.Add(mesh);
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetParent(Root.Transform, keepWorldPose: false);
        obj.Transform.SetPositionAndRotation(center, rotation);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private Texture2D Own(Texture2D texture)
    {
        _textures.Add(texture);
        return texture;
    }

    private static Color Shade(RoomSurface surface)
    {
        var light = 0.72f + 0.28f * (0.5f + 0.5f * Vector3.Dot(surface.Normal, LightFrom));
        var c = surface.Color;
        return new Color(c.R / 255f * light, c.G / 255f * light, c.B / 255f * light);
    }

    private static Texture2D Speckle(int size, int seed)
    {
        var random = new Random(seed);
        var texture = new Texture2D(size, size) { Name = "Speckle", WrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var grey = (byte)random.Next(200, 256);
            texture.SetPixel(x, y, new Color32(grey, grey, grey));
        }
        texture.Apply();
        return texture;
    }
}
