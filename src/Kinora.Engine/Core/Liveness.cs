namespace Kinora.Engine;

public static class Liveness
{
    /// <summary>False for null and for a destroyed object; what "still exists" means for scene objects.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>False for null and for a destroyed component or one whose object was destroyed.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
