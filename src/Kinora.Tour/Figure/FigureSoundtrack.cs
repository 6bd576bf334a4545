using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.Tour.Figure;

/// <summary>Gives the figure's sound source, when it has no sound of its own, a tune as long as the sequence the player beside it has opened.</summary>
public sealed class FigureSoundtrack : Component
{
    protected override void Awake()
    {
        if (GetComponent<Plugin4DS>() is not { Framerate: > 0 } player || GetComponent<AudioSource>() is not { Clip: null } source) return;
        source.Clip = FigureMelody.Create(Name + " tune", player.SequenceNbOfFrames / player.Framerate);
    }
}
