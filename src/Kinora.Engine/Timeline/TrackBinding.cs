namespace Kinora.Engine.Timeline;

/// <summary>The scene object a track of the player's timeline works on.</summary>
[Serializable]
public sealed class TrackBinding
{
    public TrackAsset? Track;
    public SceneObject? Target;
}
