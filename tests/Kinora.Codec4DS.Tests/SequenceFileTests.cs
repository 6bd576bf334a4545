/*
 * Checks the sequence file as a container: what a good file says about itself, which damage is
 * refused on opening, and which shapes a writer declines. Damage is done to the bytes of a
 * generated file. Where a deeper check is meant to answer, the helpers recompute the header or
 * index checksum after the change, since the checksum would otherwise be what fails.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Tests;

public class SequenceFileTests
{
    [Fact]
    public void The_header_and_index_describe_the_written_frames()
    {
        using var reader = GeneratedSequence.Open(GeneratedSequence.Bytes());
        var h = reader.Header;
        Assert.Equal(6, h.FrameCount);
        Assert.Equal(30f, h.FrameRate);
        Assert.Equal(TextureEncoding.Dxt1, h.TextureEncodingCode);
        Assert.Equal(16, h.TextureEdge);
        // DXT1 takes half a byte per texel: 16 * 16 / 2 = 128.
        Assert.Equal(128, h.TextureByteSize);
        Assert.InRange(h.MaxVertices, 1000, 2200);
        Assert.InRange(h.MaxTriangles, 2000, 4400);

        using var decoder = new FrameDecoder(h);
        // Sized for the largest frame and reused for all of them; VertexCount tells how much of it
        // the current frame fills.
        var mesh = new MeshData(h.MaxVertices, h.MaxTriangles);
        var counts = new HashSet<int>();
        for (var f = 0; f < h.FrameCount; f++)
        {
            decoder.Decode(reader.ReadRecord(f, new byte[reader.LargestRecord]), mesh, new byte[h.TextureByteSize]);
            Assert.InRange(mesh.VertexCount, 1, h.MaxVertices);
            counts.Add(mesh.VertexCount);
        }
        // The surface is remeshed each frame, so the topology changes.
        Assert.True(counts.Count > 1);
    }

    /// <summary>
    /// Each row holds a name, the damage and a part of the expected message. Rows with fixCrc true
    /// must get past the checksum to reach the check of the field itself; those with false must
    /// stop at a checksum. The wrapping offset is long.MaxValue - 10: adding a record size above 10
    /// overflows to a negative number, which a plain comparison of the end with the file length
    /// would let through.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "truncated file" },
        { "wrong magic", b => Patch(b, 0, "OBJ "u8.ToArray(), fixCrc: true), "wrong magic" },
        { "version 4", b => Patch(b, 4, [4, 0], fixCrc: true), "unsupported 4DS version 4 (this reader knows 2 and 3)" },
        { "version 1", b => Patch(b, 4, [1, 0], fixCrc: true), "unsupported 4DS version 1" },
        { "header bit flip", b => Patch(b, 9, [0x7F], fixCrc: false), "checksum" },
        { "cut in the header", b => b[..40], "truncated file" },
        { "cut in the index", b => b[..90], "truncated file" },
        { "cut in the last frame", b => b[..^10], "truncated file" },
        { "corrupt index", b => Patch(b, SequenceHeader.Size + 3, [0x55], fixCrc: false), "corrupt frame index" },
        { "zero frames", b => Patch(b, 8, [0, 0, 0, 0], fixCrc: true), "frame count 0" },
        { "record offset that wraps past the end", b => PatchFirstRecordOffset(b, long.MaxValue - 10), "truncated file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_a_clear_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        // Assert.Throws accepts this exact exception type only, so an index or overflow error from
        // the reader fails the test.
        var ex = Assert.Throws<SequenceFormatException>(() => GeneratedSequence.Open(damage(GeneratedSequence.Bytes())));
        Assert.Contains(reason, ex.Message);
        Assert.NotNull(what);
    }

    [Theory]
    [InlineData(3, 0f, 8, "frame rate 0")]
    [InlineData(0, 30f, 8, "frame count 0")]
    [InlineData(3, 30f, 6, "texture edge 6")]
    public void A_writer_refuses_a_shape_the_header_cannot_carry_before_any_frame(int frames, float rate, int edge, string reason)
    {
        using var stream = new MemoryStream();
        var ex = Assert.Throws<SequenceFormatException>(() => new SequenceWriter(stream, frames, rate, edge));
        Assert.Contains(reason, ex.Message);
        // The constructor must refuse before it writes a header, so that no partial file is left
        // behind.
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void A_frame_beyond_the_declared_maxima_is_refused_before_anything_is_written()
    {
        var bytes = GeneratedSequence.Bytes();
        using var original = GeneratedSequence.Open(bytes);
        // One less than the file's own maximum, so that a frame of the largest size no longer fits
        // the declaration while smaller ones still do.
        var declared = original.Header.MaxVertices - 1;
        var patched = Patch(bytes, 16, BitConverter.GetBytes(declared), fixCrc: true);

        using var reader = GeneratedSequence.Open(patched);
        using var decoder = new FrameDecoder(reader.Header);
        // Sized by the original maxima, so the buffers have room even for the refused frame and
        // the refusal comes from the declared number alone.
        var mesh = new MeshData(original.Header.MaxVertices, original.Header.MaxTriangles);
        // A marker value: if it still stands at the end of the array after a refusal, the decoder
        // has not written there.
        Array.Fill(mesh.Positions, 7f);
        var refused = 0;
        for (var f = 0; f < reader.Header.FrameCount; f++)
        {
            // The filter lets through only the expected refusal; any other format error escapes
            // and fails the test.
            try { decoder.Decode(reader.ReadRecord(f, new byte[reader.LargestRecord]), mesh, new byte[reader.Header.TextureByteSize]); }
            catch (SequenceFormatException e) when (e.Message.Contains("beyond the declared"))
            {
                refused++;
                Assert.Equal(7f, mesh.Positions[^1]);
            }
        }
        Assert.True(refused >= 1);
    }

    /// <summary>Overwrites bytes; with <paramref name="fixCrc"/> the header checksum is recomputed so that only the change itself is judged.</summary>
    /// <summary>Points frame 0's index entry at <paramref name="offset"/>, with the index checksum made to match.</summary>
    private static byte[] PatchFirstRecordOffset(byte[] bytes, long offset)
    {
        // The frame count at byte 8 gives the length of the index: with six frames the entries
        // take 6 * 16 = 96 bytes and their checksum follows directly. The new offset must be
        // written before the hash is taken.
        var frames = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(SequenceHeader.Size), offset);
        var entries = bytes.AsSpan(SequenceHeader.Size, frames * 16);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(SequenceHeader.Size + frames * 16), Crc32.HashToUInt32(entries));
        return bytes;
    }

    /// <summary>
    /// Changes the given array in place and returns the same one, so a caller's own reference sees
    /// the damage too.
    /// </summary>
    public static byte[] Patch(byte[] bytes, int at, byte[] with, bool fixCrc)
    {
        with.CopyTo(bytes, at);
        // The checksum at byte 60 covers bytes 0 to 59, so it is computed after the change. An
        // array shorter than a header is left without one.
        if (fixCrc && bytes.Length >= SequenceHeader.Size)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(60), Crc32.HashToUInt32(bytes.AsSpan(0, 60)));
        return bytes;
    }
}
