namespace Kinora.Engine.Animation;

/// <summary>
/// A call made when playback passes a time in a clip: the method <see cref="FunctionName"/> on every
/// component of the animated object that has one. A method with one parameter gets the parameter of
/// its type: a float, an int, a text, a data asset, or the event itself.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public float FloatParameter;
    public int IntParameter;
    public string StringParameter = "";
    public DataAsset? ObjectReferenceParameter;
}
