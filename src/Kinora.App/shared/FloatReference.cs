namespace Kinora.Shared;

/// <summary>A float that is either a constant or read from a shared variable at each use.</summary>
[Serializable]
public class FloatReference
{
    public bool UseConstant = true;
    public float ConstantValue;
    public FloatVariable? Variable;

    public FloatReference()
    {
    }

    public FloatReference(float value)
    {
        UseConstant = true;
        ConstantValue = value;
    }

    public float Value => UseConstant ? ConstantValue : Variable!.Value;

    public static implicit operator float(FloatReference reference) => reference.Value;
}
