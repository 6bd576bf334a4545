/*
 * Copies an object tree in two passes. CopyTree first recreates the objects, transforms and
 * components, recording each original beside its copy in a map; the component fields are then
 * copied through Remap, which uses that map to redirect references. Only then does the new root
 * join a parent or the target scene.
 */
using System.Numerics;

namespace Kinora.Engine;

/// <summary>Deep copies of object trees: references inside the tree point into the copy.</summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(template, map);
        // Fields wait until the whole tree is mapped, because a component can refer to one further
        // down that would have no copy yet.
        foreach (var (original, copy) in map)
            if (original is Component c) SerializedFields.CopyAll(c, copy, v => Remap(v, map));

        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            root.AttachToTargetScene();
        }
        return root;
    }

    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var copy = Clone(template, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateTemplate(original.Name);
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        copy.SetActive(original.ActiveSelf);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var component in original.Components)
        {
            // A skipped component gets no map entry, so a copied field that refers to it still
            // holds the original.
            if (component.IsDestroyed) continue;
            var c = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AttachDormant(c);
            map[component] = c;
        }
        foreach (var child in original.Transform.Children)
            CopyTree(child.SceneObject, map).Transform.SetParent(copy.Transform, keepWorldPose: false);
        return copy;
    }

    /// <summary>
    /// Null, plain values and references to things outside the tree find no entry and come back
    /// unchanged.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out var copy) ? copy : value;
}
