namespace Kinora.Engine;

/// <summary>The enabled sound sources of one engine, for a backend that plays them.</summary>
public sealed class AudioRegistry
{
    public ActiveList<AudioSource> Sources { get; } = new();

    public static AudioRegistry Current => EngineLocal<AudioRegistry>.Current;
}
