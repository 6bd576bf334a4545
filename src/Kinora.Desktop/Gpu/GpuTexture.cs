/*
 * Mirrors an engine texture in a GL texture and uploads only what changed. Sync finds or creates
 * the copy and runs Update, which compares size, format, version and sampling with the values last
 * applied. A new shape goes through Allocate, then SetSampling and Upload; a new version alone
 * needs just Upload. The GL id stays the same across reallocations, and the ledger follows the
 * bytes held.
 */
using Kinora.Desktop.Gl;
using Kinora.Engine;

namespace Kinora.Desktop.Gpu;

/// <summary>
/// The GL copy of a <see cref="Texture2D"/>. Storage is allocated once per size and format; later changes
/// are sent into it with sub-image uploads, compressed data as it is. A format the driver lacks gets a
/// flat 1x1 placeholder instead.
/// </summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    /// <summary>
    /// Opaque mid-grey in RGBA order. Its length, 4, is also the size reported to the ledger for a
    /// placeholder.
    /// </summary>
    private static readonly byte[] s_placeholderPixel = [128, 128, 128, 255];

    private readonly GpuContext _context;
    private uint _id;
    private int _version = int.MinValue;
    /// <summary>
    /// These hold the engine texture's size even for a placeholder, whose GL storage is 1x1. Update
    /// therefore sees no change of shape on the next call and does not allocate again.
    /// </summary>
    private int _width, _height;
    private TextureFormat _format;
    private FilterMode _filter;
    private TextureWrapMode _wrap;
    private bool _placeholder;
    private long _storedBytes;

    private GpuTexture(GpuContext context) => _context = context;

    public uint Id => _id;
    public int Width => _width;
    public int Height => _height;
    public bool IsPlaceholder => _placeholder;

    /// <summary>The texture's GL copy, created or brought up to date as needed.</summary>
    public static GpuTexture Sync(Texture2D texture, GpuContext context)
    {
        if (texture.GpuResource is not GpuTexture gpu || gpu._context != context)
        {
            texture.GpuResource?.Dispose();
            gpu = new GpuTexture(context);
            texture.GpuResource = gpu;
        }
        gpu.Update(texture);
        return gpu;
    }

    /// <summary>
    /// Returns early when nothing differs, so calling it before each draw is cheap. Otherwise it
    /// applies only the parts that changed.
    /// </summary>
    private void Update(Texture2D texture)
    {
        // A zero id means no GL texture exists yet, which counts as a new shape.
        bool reshaped = _id == 0 || texture.Width != _width || texture.Height != _height || texture.Format != _format;
        if (reshaped)
            Allocate(texture);
        else if (texture.Version == _version && texture.FilterMode == _filter && texture.WrapMode == _wrap)
            return;

        GlApi.BindTexture(GlConst.Texture2D, _id);
        // A new shape forces sampling to be set, because _filter and _wrap start at enum defaults
        // that GL was never told about.
        if (texture.FilterMode != _filter || texture.WrapMode != _wrap || reshaped)
            SetSampling(texture.FilterMode, texture.WrapMode);
        // Fresh storage has no contents, so a new shape is uploaded even if the version is
        // unchanged. A placeholder keeps its grey pixel, as its format cannot be sent.
        if (!_placeholder && (texture.Version != _version || reshaped))
            Upload(texture);
        GlApi.BindTexture(GlConst.Texture2D, 0);
        _version = texture.Version;
    }

    /// <summary>
    /// Gives the texture storage for its current size and format, without the real pixels, which
    /// Upload sends afterwards.
    /// </summary>
    private void Allocate(Texture2D texture)
    {
        if (_id == 0)
        {
            uint id;
            GlApi.GenTextures(1, &id);
            _id = id;
            _context.Live.TextureCreated();
        }
        // The old size is taken back here and the new one added at the end, so the ledger is
        // changed by the difference. Going from a supported format to an unsupported one leaves 4
        // bytes counted.
        _context.Live.Stored(-_storedBytes);
        _width = texture.Width;
        _height = texture.Height;
        _format = texture.Format;
        _placeholder = !_context.Formats.IsSupported(_format);

        GlApi.BindTexture(GlConst.Texture2D, _id);
        // Only level 0 is ever filled. Limiting the range to it makes the texture complete without
        // mipmaps.
        GlApi.TexParameteri(GlConst.Texture2D, GlConst.TextureBaseLevel, 0);
        GlApi.TexParameteri(GlConst.Texture2D, GlConst.TextureMaxLevel, 0);
        if (_placeholder)
        {
            if (_context.Formats.FirstMissing(_format))
                _context.Log($"Texture format {_format} is not supported by this GPU; drawing a flat placeholder");
            fixed (byte* pixel = s_placeholderPixel)
                GlApi.TexImage2D(GlConst.Texture2D, 0, (int)GlConst.Rgba, 1, 1, 0, GlConst.Rgba, GlConst.UnsignedByte, pixel);
        }
        else if (TextureFormatInfo.IsCompressed(_format))
        {
            // GL needs the exact byte size of a compressed image even when no data is passed.
            int size = TextureFormatInfo.DataSize(_format, _width, _height);
            GlApi.CompressedTexImage2D(GlConst.Texture2D, 0, GpuFormats.CompressedGlFormat(_format), _width, _height, 0, size, null);
        }
        else
        {
            // RGB24 is the only three-channel format handled here; RGBA32 takes the other branch.
            uint layout = _format == TextureFormat.RGB24 ? GlConst.Rgb : GlConst.Rgba;
            GlApi.TexImage2D(GlConst.Texture2D, 0, (int)layout, _width, _height, 0, layout, GlConst.UnsignedByte, null);
        }
        GlApi.BindTexture(GlConst.Texture2D, 0);
        _storedBytes = _placeholder ? s_placeholderPixel.Length : TextureFormatInfo.DataSize(_format, _width, _height);
        _context.Live.Stored(_storedBytes);
    }

    /// <summary>
    /// Overwrites the whole image with the raw data. Update has already bound the texture and made
    /// sure the storage matches. For compressed formats the data length must equal the size GL
    /// computes for these dimensions; for the others GL reads width times height times 3 or 4
    /// bytes.
    /// </summary>
    private void Upload(Texture2D texture)
    {
        ReadOnlySpan<byte> data = texture.RawData;
        fixed (byte* bytes = data)
        {
            if (TextureFormatInfo.IsCompressed(_format))
            {
                GlApi.CompressedTexSubImage2D(GlConst.Texture2D, 0, 0, 0, _width, _height,
                    GpuFormats.CompressedGlFormat(_format), data.Length, bytes);
            }
            else
            {
                uint layout = _format == TextureFormat.RGB24 ? GlConst.Rgb : GlConst.Rgba;
                // Rows are packed without padding, while GL expects each to start on a 4-byte
                // boundary by default. An RGB24 row of 3 pixels is 9 bytes, and GL would otherwise
                // skip to byte 12 and skew the image. The default is restored afterwards because
                // this setting is shared by the whole context.
                GlApi.PixelStorei(GlConst.UnpackAlignment, 1);
                GlApi.TexSubImage2D(GlConst.Texture2D, 0, 0, 0, _width, _height, layout, GlConst.UnsignedByte, bytes);
                GlApi.PixelStorei(GlConst.UnpackAlignment, 4);
            }
        }
    }

    /// <summary>
    /// Acts on the currently bound texture, then remembers the engine values so Update can tell
    /// when they change.
    /// </summary>
    private void SetSampling(FilterMode filter, TextureWrapMode wrap)
    {
        // Modes other than Point become plain linear filtering, since there are no mipmaps to
        // blend between.
        int glFilter = filter == FilterMode.Point ? GlConst.Nearest : GlConst.Linear;
        int glWrap = wrap switch
        {
            TextureWrapMode.Repeat => GlConst.Repeat,
            TextureWrapMode.Mirror => GlConst.MirroredRepeat,
            _ => GlConst.ClampToEdge,
        };
        GlApi.TexParameteri(GlConst.Texture2D, GlConst.TextureMinFilter, glFilter);
        GlApi.TexParameteri(GlConst.Texture2D, GlConst.TextureMagFilter, glFilter);
        GlApi.TexParameteri(GlConst.Texture2D, GlConst.TextureWrapS, glWrap);
        GlApi.TexParameteri(GlConst.Texture2D, GlConst.TextureWrapT, glWrap);
        _filter = filter;
        _wrap = wrap;
    }

    /// <summary>
    /// A zero id marks the texture as released, so another call does nothing. After the window has
    /// closed, the GL delete is skipped but the ledger is still settled.
    /// </summary>
    public void Dispose()
    {
        if (_id != 0 && _context.IsOpen)
        {
            uint id = _id;
            GlApi.DeleteTextures(1, &id);
        }
        if (_id != 0)
        {
            _context.Live.TextureDeleted();
            _context.Live.Stored(-_storedBytes);
        }
        _id = 0;
    }
}
