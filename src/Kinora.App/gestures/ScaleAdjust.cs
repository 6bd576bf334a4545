using System.Numerics;
using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.Gestures;

/// <summary>Scales its object by a shared factor: the local scale of the first frame times the variable's value.</summary>
public class ScaleAdjust : Component
{
    public FloatVariable? m_Variable;
    private Vector3 m_IntialScale;

    public void SetVariable(FloatVariable? var) => m_Variable = var;

    public void SetValue(float value)
    {
        if (m_Variable != null) m_Variable.Value = value;
    }

    protected override void Start() => m_IntialScale = Transform.LocalScale;

    protected override void Update()
    {
        if (m_Variable != null) Transform.LocalScale = m_IntialScale * m_Variable.Value;
    }
}
