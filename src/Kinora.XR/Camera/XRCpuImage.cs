namespace Kinora.XR;

public enum CpuImageFormat
{
    Unknown,
    RGB24,
    RGBA32,
}

[Flags]
public enum CpuImageTransformation
{
    None = 0,
    MirrorX = 1,
}

public enum AsyncConversionStatus
{
    Disposed,
    Pending,
    Processing,
    Ready,
    Failed,
}

/// <summary>
/// One camera frame on the CPU: RGBA32, rows from the top of the view down. The pixels are made from the
/// camera's pose at the moment of acquisition; the work happens lazily, off the main thread when converted.
/// </summary>
public sealed class XRCpuImage : IDisposable
{
    private readonly Lazy<byte[]> _pixels;

    internal XRCpuImage(int width, int height, Func<byte[]> render)
    {
        Width = width;
        Height = height;
        _pixels = new Lazy<byte[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public int Width { get; }
    public int Height { get; }
    public CpuImageFormat Format => CpuImageFormat.RGBA32;
    public bool Valid { get; private set; } = true;

    public ReadOnlySpan<byte> GetPixels()
    {
        ObjectDisposedException.ThrowIf(!Valid, this);
        return _pixels.Value;
    }

    public readonly record struct ConversionParams(RectInt InputRect, int OutputWidth, int OutputHeight, CpuImageFormat OutputFormat, CpuImageTransformation Transformation)
    {
        public ConversionParams(XRCpuImage image, CpuImageFormat format, CpuImageTransformation transformation = CpuImageTransformation.None)
            : this(new RectInt(0, 0, image.Width, image.Height), image.Width, image.Height, format, transformation) { }
    }

    /// <summary>Converts on a worker thread; poll the returned conversion's status once per frame.</summary>
    public AsyncConversion ConvertAsync(ConversionParams conversion)
    {
        ObjectDisposedException.ThrowIf(!Valid, this);
        return new AsyncConversion(this, conversion);
    }

    internal byte[] Convert(ConversionParams p)
    {
        ObjectDisposedException.ThrowIf(!Valid, this);
        if (p.OutputFormat != CpuImageFormat.RGB24) throw new NotSupportedException($"conversion to {p.OutputFormat} is not supported");
        return CpuImageConversion.ToRgb24(_pixels.Value, Width, Height, p.InputRect, p.OutputWidth, p.OutputHeight,
            (p.Transformation & CpuImageTransformation.MirrorX) != 0);
    }

    public void Dispose() => Valid = false;

    /// <summary>A running conversion: pending until a worker takes it, processing, then ready or failed.</summary>
    public sealed class AsyncConversion : IDisposable
    {
        private volatile AsyncConversionStatus _status = AsyncConversionStatus.Pending;
        private byte[]? _data;

        internal AsyncConversion(XRCpuImage image, ConversionParams conversion)
        {
            Conversion = conversion;
            ThreadPool.QueueUserWorkItem(_ =>
            {
                if (_status != AsyncConversionStatus.Pending) return;
                _status = AsyncConversionStatus.Processing;
                try
                {
                    _data = image.Convert(conversion);
                    if (_status == AsyncConversionStatus.Processing) _status = AsyncConversionStatus.Ready;
                }
                // Nothing may escape a pool thread, where it would end the process: any failure is the conversion's.
                catch (Exception)
                {
                    if (_status == AsyncConversionStatus.Processing) _status = AsyncConversionStatus.Failed;
                }
            });
        }

        public ConversionParams Conversion { get; }
        public AsyncConversionStatus status => _status;

        /// <summary>The converted bytes, once ready.</summary>
        public ReadOnlySpan<byte> GetData()
        {
            if (_status != AsyncConversionStatus.Ready) throw new InvalidOperationException($"conversion is {_status}, not ready");
            return _data;
        }

        public void Dispose()
        {
            _status = AsyncConversionStatus.Disposed;
            _data = null;
        }
    }
}
