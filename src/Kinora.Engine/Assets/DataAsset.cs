namespace Kinora.Engine;

/// <summary>
/// Authored configuration shared by reference between components and scenes. <see cref="OnEnable"/>
/// runs when an asset is created, loaded from a document or copied.
/// </summary>
public abstract class DataAsset
{
    public string Name { get; set; } = "";

    protected virtual void OnEnable() { }

    internal void CallOnEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.OnEnable of asset \"{Name}\" failed: {e}"); }
    }

    public static T Create<T>(string name = "") where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        asset.CallOnEnable();
        return asset;
    }

    public static DataAsset Create(Type type, string name = "")
    {
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = name;
        return asset;
    }

    /// <summary>A run-time copy: authored fields copied, references to other assets and objects kept.</summary>
    public static T Instantiate<T>(T original) where T : DataAsset
    {
        var copy = (T)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
        copy.Name = original.Name;
        SerializedFields.CopyAll(original, copy, static v => v);
        copy.CallOnEnable();
        return copy;
    }

    public override string ToString() => Name;
}
