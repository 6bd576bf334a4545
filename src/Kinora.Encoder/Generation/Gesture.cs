namespace Kinora.Encoder.Generation;

/// <summary>What a generated figure does while it walks on the spot.</summary>
public enum Gesture
{
    /// <summary>The right arm waves above the head.</summary>
    Wave,
    /// <summary>Both arms wave above the head in turn.</summary>
    Signal,
    /// <summary>The hands meet in front of the chest.</summary>
    Clap,
    /// <summary>The upper body bows forward and rises again.</summary>
    Bow,
    /// <summary>Small jumps with the arms up in a V.</summary>
    Jump,
}
