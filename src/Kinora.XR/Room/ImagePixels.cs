/*
 * Wraps a caller's pixel array and hashes it once at construction, so pictures can be compared and
 * sampled. The array is kept by reference, not copied, so writing to it later leaves ContentHash
 * stale. SameContent checks the hash and size first and compares bytes only when those agree.
 */
namespace Kinora.XR;

/// <summary>An RGBA32 picture, rows bottom to top. Equal pixels mean the same printed image to the tracker.</summary>
public sealed class ImagePixels
{
    public ImagePixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture must not be empty");
        if (rgba.Length != width * height * 4) throw new ArgumentException("expected four bytes per pixel", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        // Mixes the size into the hash, width in the high 32 bits and height in the low, so the
        // same bytes shaped 256x384 and 384x256 hash differently.
        ContentHash = Fnv1a(rgba) ^ ((ulong)(uint)width << 32 | (uint)height);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public ulong ContentHash { get; }
    public float Aspect => (float)Height / Width;

    public RgbColor PixelAt(float u, float v)
    {
        // Clamping keeps u = 1 in range: at width 256 it gives 256, which becomes 255.
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)(v * Height), 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new RgbColor(Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public bool SameContent(ImagePixels other) =>
        ContentHash == other.ContentHash && Width == other.Width && Height == other.Height && Rgba.AsSpan().SequenceEqual(other.Rgba);

    /// <summary>A bold block pattern that is distinct per seed, like a printed poster.</summary>
    public static ImagePixels Pattern(int seed, int width, int height)
    {
        // The palette draws come before the cell draws, so reordering them changes every seed's
        // picture.
        var random = new Random(seed);
        var palette = Enumerable.Range(0, 5)
            .Select(_ => new RgbColor((byte)random.Next(40, 256), (byte)random.Next(40, 256), (byte)random.Next(40, 256)))
            .ToArray();
        const int block = 16;
        // Rounds up so a partial block at the edge gets a cell: width 250 needs 16 columns.
        var cols = (width + block - 1) / block;
        var cells = new int[cols * ((height + block - 1) / block)];
        for (var i = 0; i < cells.Length; i++) cells[i] = random.Next(palette.Length);

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var c = palette[cells[y / block * cols + x / block]];
            var i = (y * width + x) * 4;
            rgba[i] = c.R;
            rgba[i + 1] = c.G;
            rgba[i + 2] = c.B;
            rgba[i + 3] = 255;
        }
        return new ImagePixels(width, height, rgba);
    }

    private static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bytes) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }
}
