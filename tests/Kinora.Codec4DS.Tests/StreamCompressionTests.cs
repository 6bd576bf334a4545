/*
 * Checks which codec StreamCompression.Faster picks for three kinds of generated plane under the
 * default encoder options, and that decompressing its output with that codec gives the plane back.
 * Each case names a kind, which Plane turns into bytes.
 */
using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Tests;

public class StreamCompressionTests
{
    public static TheoryData<string, StreamCodec> Planes => new()
    {
        // zstd saves about a third here, but only a few hundred bytes: its setup would cost more than that saves.
        { "nearly empty", StreamCodec.Lz4 },
        { "small values", StreamCodec.Zstd },
        { "noise", StreamCodec.Stored },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void A_plane_takes_zstd_only_where_it_saves_a_share_and_some_kilobytes(string kind, StreamCodec expected)
    {
        var plane = Plane(kind);
        var options = new EncoderOptions();
        var (codec, bytes) = StreamCompression.Faster(plane, options.ZstdLevel, options.ZstdMinMatch, options.ZstdMinSaving, options.ZstdMinSavedBytes);

        Assert.Equal(expected, codec);
        var back = new byte[plane.Length];
        using var zstd = new ZstdDecoder();
        StreamCompression.Decompress(codec, bytes, back, zstd);
        Assert.Equal(plane, back);
    }

    private static byte[] Plane(string kind)
    {
        // The fixed seed gives the same bytes on each run, so the expected codec cannot vary by
        // chance.
        var random = new Random(11);
        var plane = new byte[60_000];
        // About 600 of the 60,000 bytes are non-zero in the first kind. The second carries 2
        // random bits per byte, so entropy coding can approach 15,000 bytes, while the last uses
        // all 256 values evenly and leaves nothing to gain.
        for (var i = 0; i < plane.Length; i++)
            plane[i] = kind switch
            {
                "nearly empty" => (byte)(random.Next(100) == 0 ? random.Next(1, 4) : 0),
                "small values" => (byte)random.Next(4),
                _ => (byte)random.Next(256),
            };
        return plane;
    }
}
