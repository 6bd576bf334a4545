/*
 * Resolves a clip's curves to their targets once, in the constructor, so that Apply only has to
 * evaluate curves and write values. Bind follows the curve's path to a descendant, then hands it
 * to BindTransform or BindField. A curve that finds no target is logged and left out while the
 * others still play. Targets are not looked up again, so objects renamed or added later are not
 * picked up by an existing instance.
 */
using System.Numerics;

namespace Kinora.Engine.Animation;

/// <summary>A clip's curves tied to the transforms and fields they write under one animated object.</summary>
internal sealed class BoundClip
{
    /// <summary>
    /// One entry per transform, holding the curves of all its axes, so each vector is written once
    /// per Apply.
    /// </summary>
    private readonly List<TransformChannels> _transforms = new();
    private readonly List<FieldChannel> _fields = new();

    public BoundClip(AnimationClip clip, SceneObject root)
    {
        // Set before binding, because Warn reads the clip's name.
        Clip = clip;
        foreach (var curve in clip.Curves) Bind(curve, root);
    }

    public AnimationClip Clip { get; }

    public void Apply(float time)
    {
        foreach (var t in _transforms) t.Apply(time);
        foreach (var f in _fields)
            if (!f.Target.IsDestroyed) f.Set(f.Target, f.Curve.Evaluate(time));
    }

    private void Bind(AnimationCurve curve, SceneObject root)
    {
        var target = Descendant(root, curve.Path);
        if (target is null)
        {
            Warn(root, curve, $"there is no object \"{curve.Path}\"");
            return;
        }
        if (curve.Component.Length == 0 || curve.Component == nameof(Transform)) BindTransform(curve, target, root);
        else BindField(curve, target, root);
    }

    private void BindTransform(AnimationCurve curve, SceneObject target, SceneObject root)
    {
        var channel = TransformChannels.ChannelOf(curve.Property);
        if (channel < 0)
        {
            Warn(root, curve, "a transform has position.x/y/z, rotation.x/y/z and scale.x/y/z");
            return;
        }
        var channels = _transforms.Find(t => t.Target == target.Transform);
        if (channels is null) _transforms.Add(channels = new TransformChannels(target.Transform));
        // A later curve on the same axis of the same transform replaces the earlier one.
        channels.Curves[channel] = curve;
    }

    private void BindField(AnimationCurve curve, SceneObject target, SceneObject root)
    {
        // Matches the short or the full type name. When several components match, only the first
        // is animated.
        var component = target.Components.FirstOrDefault(c => !c.IsDestroyed && (c.GetType().Name == curve.Component || c.GetType().FullName == curve.Component));
        if (component is null)
        {
            Warn(root, curve, $"\"{target.Name}\" has no {curve.Component}");
            return;
        }
        var field = SerializedFields.Of(component.GetType()).FirstOrDefault(f => f.Name == curve.Property);
        // The setter takes a float, so fields of other types are refused, as are readonly ones.
        if (field is null || field.FieldType != typeof(float) || field.IsInitOnly)
        {
            Warn(root, curve, $"{curve.Component} has no authored float field \"{curve.Property}\"");
            return;
        }
        _fields.Add(new FieldChannel(component, FloatFieldSetters.For(field), curve));
    }

    private void Warn(SceneObject root, AnimationCurve curve, string why) =>
        Log.Warning($"Animator on \"{root.Name}\": clip \"{Clip.Name}\" animates \"{curve.Path}\" {curve.Component}.{curve.Property}, skipped: {why}.");

    /// <summary>
    /// Walks one level of children per name: "Arm/Hand" looks for Arm under the root, then Hand
    /// under Arm. Among siblings of the same name the first is taken, with no return to try the
    /// next if the rest of the path fails there.
    /// </summary>
    private static SceneObject? Descendant(SceneObject root, string path)
    {
        var current = root.Transform;
        if (path.Length == 0) return root;
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.Children)
                if (child.SceneObject.Name == name) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current.SceneObject;
    }

    private readonly record struct FieldChannel(Component Target, Action<object, float> Set, AnimationCurve Curve);

    /// <summary>The position, rotation (Euler degrees) and scale axes one clip animates on one transform.</summary>
    private sealed class TransformChannels(Transform target)
    {
        /// <summary>
        /// The order is relied on by Apply, which reads position from index 0, rotation from 3 and
        /// scale from 6, each as x, y, z. So "rotation.y" is channel 4.
        /// </summary>
        private static readonly string[] Names =
            ["position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "scale.x", "scale.y", "scale.z"];

        public Transform Target { get; } = target;
        public AnimationCurve?[] Curves { get; } = new AnimationCurve?[9];

        /// <summary>
        /// Gives -1 for an unknown name; the comparison is case-sensitive.
        /// </summary>
        public static int ChannelOf(string property) => Array.IndexOf(Names, property);

        public void Apply(float time)
        {
            // A vector with no curves is not written at all, so other code can keep driving it.
            // With only "rotation.y" bound, position and scale stay untouched and the rotation is
            // rewritten with its current x and z.
            if (Target.SceneObject.IsDestroyed) return;
            if (Curves[0] is not null || Curves[1] is not null || Curves[2] is not null)
                Target.LocalPosition = Mix(Target.LocalPosition, 0, time);
            if (Curves[3] is not null || Curves[4] is not null || Curves[5] is not null)
                Target.LocalEulerAngles = Mix(Target.LocalEulerAngles, 3, time);
            if (Curves[6] is not null || Curves[7] is not null || Curves[8] is not null)
                Target.LocalScale = Mix(Target.LocalScale, 6, time);
        }

        // Animated axes take the curve's value; the others keep what the transform has.
        private Vector3 Mix(Vector3 current, int first, float time) => new(
            Curves[first]?.Evaluate(time) ?? current.X,
            Curves[first + 1]?.Evaluate(time) ?? current.Y,
            Curves[first + 2]?.Evaluate(time) ?? current.Z);
    }
}
