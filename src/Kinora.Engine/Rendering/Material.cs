namespace Kinora.Engine;

/// <summary>A shader with a colour and textures in the shader's named slots.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        foreach (var slot in shader.TextureProperties)
            _textures[slot] = null;
    }

    /// <summary>A copy with the same shader, colour and textures (the textures are shared).</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        Color = source.Color;
        foreach (var (slot, texture) in source._textures)
            _textures[slot] = texture;
    }

    public string Name { get; set; } = "";
    public Shader Shader { get; }
    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture
    {
        get => _textures[Shader.MainTextureProperty];
        set => _textures[Shader.MainTextureProperty] = value;
    }

    /// <summary>Whether the shader has a texture slot of this name.</summary>
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? texture)
    {
        if (!_textures.ContainsKey(name))
            throw new ArgumentException($"shader '{Shader.Name}' has no texture slot '{name}'", nameof(name));
        _textures[name] = texture;
    }

    public override string ToString() => $"Material '{Name}' ({Shader.Name})";
}
