namespace Kinora.Engine;

/// <summary>
/// Describes how a material is drawn: whether it is lit and which named texture slots it has.
/// The main texture is the slot a material's <see cref="Material.MainTexture"/> reads and writes.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal);

    public static readonly Shader Standard = Register(new("Standard", lit: true, "_MainTex"));
    public static readonly Shader Unlit = Register(new("Unlit/Texture", lit: false, "_MainTex"));
    public static readonly Shader Lit = Register(new("Lit", lit: true, "_BaseMap"));
    public static readonly Shader LitColorMap = Register(new("Lit/ColorMap", lit: true, "_BaseColorMap"));
    public static readonly Shader UnlitColorMap = Register(new("Unlit/ColorMap", lit: false, "_UnlitColorMap"));

    public Shader(string name, bool lit, string mainTextureProperty, params string[] otherTextureProperties)
    {
        Name = name;
        IsLit = lit;
        MainTextureProperty = mainTextureProperty;
        TextureProperties = [mainTextureProperty, .. otherTextureProperties];
    }

    public string Name { get; }
    public bool IsLit { get; }
    public string MainTextureProperty { get; }
    public IReadOnlyList<string> TextureProperties { get; }

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader? Find(string name) => s_builtIn.GetValueOrDefault(name);

    private static Shader Register(Shader shader)
    {
        s_builtIn[shader.Name] = shader;
        return shader;
    }

    public override string ToString() => Name;
}
