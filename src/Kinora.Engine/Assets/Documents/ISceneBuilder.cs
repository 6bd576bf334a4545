namespace Kinora.Engine;

/// <summary>
/// A component of a scene document that adds to its scene in code while the scene is built: after the document's
/// objects are in the scene and before any of them (or what the builder adds) runs a moment, so whatever it adds
/// can be wired up before it wakes.
/// </summary>
public interface ISceneBuilder
{
    void BuildScene();
}
