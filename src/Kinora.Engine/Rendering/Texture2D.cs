namespace Kinora.Engine;

/// <summary>
/// A texture whose CPU copy is filled from pixels or raw (possibly compressed) bytes.
/// Rows run bottom to top: row 0 is the bottom of the image, where UV v = 0. There are no mip levels.
/// A backend re-sends the data whenever <see cref="Version"/> moves on, which <see cref="Apply"/> does.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32) : base(width, height)
    {
        Format = format;
        _data = new byte[TextureFormatInfo.DataSize(format, width, height)];
    }

    public TextureFormat Format { get; private set; }

    /// <summary>Counts applied changes, including size and format changes.</summary>
    public int Version { get; private set; }

    /// <summary>The CPU copy as the GPU gets it.</summary>
    public ReadOnlySpan<byte> RawData => _data;

    /// <summary>Writable view of the CPU copy; call <see cref="Apply"/> afterwards.</summary>
    public Span<byte> GetRawTextureData()
    {
        ThrowIfDestroyed();
        return _data;
    }

    /// <summary>Copies one level's worth of raw bytes in the texture's own format; extra bytes are ignored.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        ThrowIfDestroyed();
        if (data.Length < _data.Length)
            throw new ArgumentException(
                $"{Format} {Width}x{Height} needs {_data.Length} bytes, got {data.Length}", nameof(data));
        data[.._data.Length].CopyTo(_data);
    }

    public unsafe void LoadRawTextureData(nint data, int size) =>
        LoadRawTextureData(new ReadOnlySpan<byte>((void*)data, size));

    /// <summary>Marks the CPU copy as the one to draw.</summary>
    public void Apply()
    {
        ThrowIfDestroyed();
        Version++;
    }

    /// <summary>Gives the texture a new size and format with cleared data, as loading an image does.</summary>
    public void Reinitialize(int width, int height, TextureFormat format)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        _data = new byte[TextureFormatInfo.DataSize(format, width, height)];
        Version++;
    }

    public Color32[] GetPixels32()
    {
        int bpp = UncompressedBytesPerPixel();
        var pixels = new Color32[Width * Height];
        for (int i = 0, o = 0; i < pixels.Length; i++, o += bpp)
            pixels[i] = new Color32(_data[o], _data[o + 1], _data[o + 2], bpp == 4 ? _data[o + 3] : (byte)255);
        return pixels;
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        int bpp = UncompressedBytesPerPixel();
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}", nameof(pixels));
        for (int i = 0, o = 0; i < pixels.Length; i++, o += bpp)
            WritePixel(o, bpp, pixels[i]);
    }

    public Color32 GetPixel(int x, int y)
    {
        int bpp = UncompressedBytesPerPixel();
        int o = PixelOffset(x, y, bpp);
        return new Color32(_data[o], _data[o + 1], _data[o + 2], bpp == 4 ? _data[o + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        int bpp = UncompressedBytesPerPixel();
        WritePixel(PixelOffset(x, y, bpp), bpp, color);
    }

    /// <summary>Fills every pixel with one colour (uncompressed formats only).</summary>
    public void Fill(Color32 color)
    {
        int bpp = UncompressedBytesPerPixel();
        for (int o = 0; o < _data.Length; o += bpp)
            WritePixel(o, bpp, color);
    }

    private void WritePixel(int offset, int bpp, Color32 c)
    {
        _data[offset] = c.R;
        _data[offset + 1] = c.G;
        _data[offset + 2] = c.B;
        if (bpp == 4) _data[offset + 3] = c.A;
    }

    private int PixelOffset(int x, int y, int bpp)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        return (y * Width + x) * bpp;
    }

    private int UncompressedBytesPerPixel()
    {
        ThrowIfDestroyed();
        if (TextureFormatInfo.IsCompressed(Format))
            throw new InvalidOperationException($"pixels of a {Format} texture cannot be read or written on the CPU");
        return TextureFormatInfo.BytesPerPixel(Format);
    }
}
