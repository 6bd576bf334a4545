namespace Kinora.Engine;

public enum ForceMode
{
    /// <summary>A continuous force, in newtons, over the next step.</summary>
    Force,
    /// <summary>A continuous acceleration, ignoring mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}
