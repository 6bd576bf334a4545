namespace Kinora.Engine.Bundles;

/// <summary>
/// An asynchronous bundle load. When <see cref="AsyncOperation.IsDone"/>, <see cref="AssetBundle"/> is the
/// loaded bundle, or null with the reason in <see cref="Error"/> (also logged at error level).
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string source) => Source = source;

    /// <summary>What is being loaded: a file path, or "name (hash)" for a cached version.</summary>
    public string Source { get; }

    public AssetBundle? AssetBundle { get; private set; }

    public string? Error { get; private set; }

    internal void Succeed(AssetBundle bundle)
    {
        AssetBundle = bundle;
        Complete();
    }

    internal void Fail(string error)
    {
        Error = error;
        Log.Error($"AssetBundle {Source} can't be loaded: {error}");
        Complete();
    }
}
