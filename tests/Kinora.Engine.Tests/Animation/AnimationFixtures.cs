/*
 * Supplies the component, asset and builders that the animation tests share. Glow records the
 * event methods called on it in Heard, in call order, so tests can compare the list with what they
 * expect. Clips assembles curves into clips, clips into layers and layers into a controller, all
 * in memory without a document.
 */
using Kinora.Engine.Animation;

namespace Kinora.Engine.Tests.Animation;

/// <summary>A component with an authored float field for curves to drive and methods for animation events.</summary>
public sealed class Glow : Component
{
    public float Intensity;
    /// <summary>
    /// Private but marked Serialized, so curves can drive it by its field name; tests read it
    /// through Hidden.
    /// </summary>
    [Serialized] private float _hidden = 0f;
    /// <summary>
    /// Also serves as a field that is not a float, which a curve must refuse to drive.
    /// </summary>
    public readonly List<string> Heard = new();

    public float Hidden => _hidden;

    public void Blink() => Heard.Add("Blink");
    public void Say(string text) => Heard.Add($"Say {text}");
    public void Dim(float amount) => Heard.Add($"Dim {amount}");
    public void Count(int n) => Heard.Add($"Count {n}");
    public void Raise(Cue cue) => Heard.Add($"Raise {cue?.Name ?? "none"}");
    public void Fail() => throw new InvalidOperationException("broken receiver");
}

/// <summary>A data asset handed to event receivers.</summary>
public sealed class Cue : DataAsset
{
}

internal static class Clips
{
    public static AnimationClip Make(string name, float length, bool loop, params AnimationCurve[] curves)
    {
        var clip = DataAsset.Create<AnimationClip>(name);
        clip.Length = length;
        clip.Loop = loop;
        clip.Curves.AddRange(curves);
        return clip;
    }

    /// <summary>
    /// The length is in seconds and should match the clip's; a two-second clip passes 2, or the
    /// value would reach its end halfway through.
    /// </summary>
    public static AnimationCurve Line(string property, float from, float to, float length = 1f, string path = "", string component = "") =>
        new(property, new Keyframe(0f, from), new Keyframe(length, to)) { Path = path, Component = component };

    public static AnimatorController Controller(params AnimatorLayer[] layers)
    {
        var controller = DataAsset.Create<AnimatorController>("controller");
        controller.Layers.AddRange(layers);
        return controller;
    }

    /// <summary>
    /// Leaves DefaultState unset, and the tests then see the first state listed playing. A state's
    /// clip may be null.
    /// </summary>
    public static AnimatorLayer Layer(string name, params (string State, AnimationClip Clip)[] states) => new()
    {
        Name = name,
        States = states.Select(s => new AnimatorState { Name = s.State, Clip = s.Clip }).ToList(),
    };
}
