/*
 * Holds one number that its methods overwrite or add to without bounds or notification, so readers
 * must fetch Value again to see a change.
 */
using Kinora.Engine;

namespace Kinora.Shared;

/// <summary>A float shared by reference between components.</summary>
public class FloatVariable : DataAsset
{
    public float Value;

    public void SetValue(float value) => Value = value;

    public void SetValue(FloatVariable other) => Value = other.Value;

    public void ApplyChange(float amount) => Value += amount;

    public void ApplyChange(FloatVariable other) => Value += other.Value;
}
