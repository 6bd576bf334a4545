namespace Kinora.Engine.Animation;

/// <summary>How a curve goes from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line to the next key's value.</summary>
    Linear,

    /// <summary>The key's value holds until the next key.</summary>
    Stepped,
}

/// <summary>One key of a curve: a value at a time in seconds from the clip's start.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    public KeyInterpolation Interpolation;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Time = time;
        Value = value;
        Interpolation = interpolation;
    }
}
