namespace Kinora.Engine;

/// <summary>Common part of the images a material, a UI element or a camera can use.</summary>
public abstract class Texture
{
    private static int s_nextId;

    protected Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique for the process; lets a backend order or key its GPU copies.</summary>
    public int Id { get; }
    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public bool IsDestroyed { get; private set; }

    /// <summary>The drawing backend's GPU copy; released when the texture is destroyed.</summary>
    public IDisposable? GpuResource { get; set; }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GpuResource?.Dispose();
        GpuResource = null;
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    protected void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
