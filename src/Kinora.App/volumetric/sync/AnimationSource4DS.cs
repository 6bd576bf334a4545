using Kinora.Engine.Animation;

namespace Kinora.Volumetric;

/// <summary>An animator kept at the sequence's position.</summary>
[Serializable]
public sealed class AnimationSource4DS
{
    public Animator? animationSource;
}
