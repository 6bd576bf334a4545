using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>A sound source kept in step with a sequence; its clip's first sample plays at <see cref="startOnFrame"/>.</summary>
[Serializable]
public sealed class AudioSource4DS
{
    public AudioSource? audioSource;
    public int startOnFrame;
}
