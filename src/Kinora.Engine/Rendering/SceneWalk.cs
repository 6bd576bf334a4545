namespace Kinora.Engine;

/// <summary>Visits the loaded scenes' objects in hierarchy order (parents before children) without allocating.</summary>
internal static class SceneWalk
{
    /// <summary>Replaces the list's content with every enabled component of type T on an active object.</summary>
    public static void CollectActive<T>(List<T> into) where T : class
    {
        into.Clear();
        var scenes = EngineCore.Current.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int r = 0; r < roots.Count; r++)
                Collect(roots[r].Transform, into);
        }
    }

    private static void Collect<T>(Transform node, List<T> into) where T : class
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && components[i].IsActiveAndEnabled) into.Add(match);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }
}
