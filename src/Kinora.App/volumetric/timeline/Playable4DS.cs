using Kinora.Engine;
using Kinora.Engine.Timeline;

namespace Kinora.Volumetric;

/// <summary>The clip asset of a <see cref="Track4DS"/>: the frame range its clip plays.</summary>
public sealed class Playable4DS : ClipAsset
{
    /// <summary>Seconds on the timeline; filled when the track is built.</summary>
    public double clipstarttime;
    public double clipendtime;
    public TimelineBehaviour4DS sequence4DS = new();

    /// <summary>Each play of the timeline gets its own copy of the template.</summary>
    public override ClipBehaviour CreateBehaviour(SceneObject playerObject) => sequence4DS.Copy();
}
