namespace Kinora.Engine;

/// <summary>What a drawing backend walks each frame: the enabled cameras, renderers and lights of one engine.</summary>
public sealed class RenderRegistry
{
    public ActiveList<Camera> Cameras { get; } = new();
    public ActiveList<MeshRenderer> Renderers { get; } = new();
    public ActiveList<Light> Lights { get; } = new();

    /// <summary>The running engine's registry.</summary>
    public static RenderRegistry Current => EngineLocal<RenderRegistry>.Current;
}
