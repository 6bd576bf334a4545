using System.IO.Hashing;

namespace Kinora.Codec4DS.Format;

/// <summary>An opened sequence: its checked header and frame index over a byte source it owns.</summary>
public sealed class SequenceReader : IDisposable
{
    private readonly IByteSource _source;

    private SequenceReader(IByteSource source, SequenceHeader header, FrameIndexEntry[] index)
    {
        _source = source;
        Header = header;
        Index = index;
    }

    public SequenceHeader Header { get; }
    public IReadOnlyList<FrameIndexEntry> Index { get; }

    /// <summary>Largest frame record, so that one read buffer fits every frame.</summary>
    public int LargestRecord => Index.Max(e => e.Size);

    /// <summary>Reads header and index; throws <see cref="SequenceFormatException"/> and disposes the source when they are bad.</summary>
    public static SequenceReader Open(IByteSource source)
    {
        try
        {
            if (source.Length < SequenceHeader.Size)
                throw new SequenceFormatException($"truncated file: {source.Length} bytes, the header alone has {SequenceHeader.Size}");
            var head = new byte[SequenceHeader.Size];
            source.ReadExactly(0, head);
            var header = SequenceHeader.Read(head);

            var indexSize = FrameIndex.ByteSize(header.FrameCount);
            if (SequenceHeader.Size + (long)indexSize > source.Length)
                throw new SequenceFormatException($"truncated file: the frame index of {header.FrameCount} frames does not fit in {source.Length} bytes");
            var index = new byte[indexSize];
            source.ReadExactly(SequenceHeader.Size, index);
            return new SequenceReader(source, header, FrameIndex.Read(index, header.FrameCount, source.Length));
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public static SequenceReader OpenFile(string path) => Open(new FileByteSource(path));

    /// <summary>Reads frame <paramref name="frame"/>'s record into the start of <paramref name="buffer"/> and checks its checksum.</summary>
    public Span<byte> ReadRecord(int frame, byte[] buffer)
    {
        var entry = Index[frame];
        var record = buffer.AsSpan(0, entry.Size);
        _source.ReadExactly(entry.Offset, record);
        if (Crc32.HashToUInt32(record) == entry.Checksum) return record;
        // A kept copy may be what is bad (a server that once sent wrong bytes): read once more from the source itself.
        _source.Forget(entry.Offset, entry.Size);
        _source.ReadExactly(entry.Offset, record);
        if (Crc32.HashToUInt32(record) != entry.Checksum) throw new SequenceFormatException($"frame {frame} is corrupt: checksum mismatch");
        return record;
    }

    public void Dispose() => _source.Dispose();
}
