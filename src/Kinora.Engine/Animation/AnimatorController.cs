namespace Kinora.Engine.Animation;

/// <summary>A named state of a layer: the clip it plays and how fast.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
}

/// <summary>
/// A layer of states, one playing at a time. Layers are evaluated in order, so a later layer's curves
/// win over an earlier one's on the same property.
/// </summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string Name = "";
    public List<AnimatorState> States = new();

    /// <summary>The state the layer starts in; empty: its first state.</summary>
    public string DefaultState = "";

    public AnimatorState? Find(string name) => States.Find(s => s.Name == name);

    public AnimatorState? Default => DefaultState.Length > 0 ? Find(DefaultState) : States.Count > 0 ? States[0] : null;
}

/// <summary>The layers and states an animator plays; shared between the animators that use it.</summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorLayer> Layers = new();
}
