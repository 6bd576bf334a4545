namespace Kinora.Desktop.Gpu;

/// <summary>What GPU copies need from the open window: its format support, whether it is still open, a log.</summary>
internal sealed class GpuContext
{
    private readonly Action<string> _log;

    public GpuContext(GpuFormats formats, Action<string> log)
    {
        Formats = formats;
        _log = log;
    }

    public GpuFormats Formats { get; }

    public GpuLedger Live { get; } = new();

    /// <summary>False once the window closed: GL objects are gone with it and must not be deleted again.</summary>
    public bool IsOpen { get; set; } = true;

    public void Log(string message) => _log(message);
}
