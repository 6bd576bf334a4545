namespace Kinora.Engine.Timeline;

/// <summary>
/// What a clip does, as authored; a custom clip type derives from it. Each time a timeline player starts
/// playing it asks the asset for a fresh behaviour per clip.
/// </summary>
public abstract class ClipAsset : DataAsset
{
    /// <param name="playerObject">The scene object of the timeline player.</param>
    public abstract ClipBehaviour CreateBehaviour(SceneObject playerObject);
}
