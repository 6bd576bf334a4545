/*
 * Writes and reads a little-endian table of fixed-size entries, closed by a CRC-32 over the entry
 * bytes. Write fills a buffer the caller provides, sized by ByteSize. Read verifies the checksum
 * before it parses anything, then bounds each entry by the end of the table and the file length,
 * so a table that fails a check throws instead of coming back in part.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Kinora.Codec4DS.Format;

public readonly record struct FrameIndexEntry(long Offset, int Size, uint Checksum);

/// <summary>The table right after the header: where each frame record lies, for seeking and range reads.</summary>
public static class FrameIndex
{
    /// <summary>
    /// Offset in bytes 0 to 7, size in 8 to 11, checksum in 12 to 15; Write and Read both spell out
    /// these positions and must change together.
    /// </summary>
    public const int EntrySize = 16;

    /// <summary>Bytes of the index for <paramref name="frameCount"/> frames, its trailing checksum included.</summary>
    public static int ByteSize(int frameCount) => checked(frameCount * EntrySize + 4);

    public static void Write(Span<byte> dest, IReadOnlyList<FrameIndexEntry> entries)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = dest.Slice(i * EntrySize, EntrySize);
            BinaryPrimitives.WriteInt64LittleEndian(e, entries[i].Offset);
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], entries[i].Size);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], entries[i].Checksum);
        }
        var body = entries.Count * EntrySize;
        // The checksum lies right behind the entries and leaves itself out: for 10 frames it
        // covers bytes 0 to 159 and is stored at 160.
        BinaryPrimitives.WriteUInt32LittleEndian(dest[body..], Crc32.HashToUInt32(dest[..body]));
    }

    public static FrameIndexEntry[] Read(ReadOnlySpan<byte> src, int frameCount, long fileLength)
    {
        var body = frameCount * EntrySize;
        if (BinaryPrimitives.ReadUInt32LittleEndian(src[body..]) != Crc32.HashToUInt32(src[..body]))
            throw new SequenceFormatException("corrupt frame index: checksum mismatch");

        // The lowest offset a record may have, since the header and the index with its checksum
        // come before it.
        var firstFrame = SequenceHeader.Size + ByteSize(frameCount);
        var entries = new FrameIndexEntry[frameCount];
        for (var i = 0; i < frameCount; i++)
        {
            var e = src.Slice(i * EntrySize, EntrySize);
            var entry = new FrameIndexEntry(
                BinaryPrimitives.ReadInt64LittleEndian(e),
                BinaryPrimitives.ReadInt32LittleEndian(e[8..]),
                BinaryPrimitives.ReadUInt32LittleEndian(e[12..]));
            // The size floor also keeps the size positive, so the subtraction below cannot
            // overflow.
            if (entry.Offset < firstFrame || entry.Size < FrameRecord.HeaderSize)
                throw new SequenceFormatException($"corrupt frame index: frame {i} at {entry.Offset} with {entry.Size} bytes");
            // Compared by subtraction: an offset near the top of the range must not wrap the sum around.
            if (entry.Offset > fileLength - entry.Size)
                throw new SequenceFormatException($"truncated file: frame {i} ends at byte {(decimal)entry.Offset + entry.Size} but the file has {fileLength}");
            entries[i] = entry;
        }
        return entries;
    }
}
