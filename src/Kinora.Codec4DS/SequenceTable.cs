using Kinora.Codec4DS.Format;
using Kinora.Codec4DS.Playback;
using Kinora.Codec4DS.Sources;

namespace Kinora.Codec4DS;

/// <summary>The open sequences by handle. Handles start at 1 and are never reused within a process.</summary>
public static class SequenceTable
{
    private static readonly Dictionary<int, Sequence> Open = new();
    private static int _lastHandle;

    /// <summary>Opens a sequence and returns its handle, or 0 with the reason in <paramref name="error"/>.</summary>
    public static int Create(string dataPath, int rangeBegin, int rangeEnd, int outRangeMode, out string error)
    {
        error = "";
        if (!Enum.IsDefined((OutRangeMode)outRangeMode))
        {
            error = $"unknown out-of-range mode {outRangeMode}";
            return 0;
        }
        var http = new HttpSettings();
        SequenceReader reader;
        try
        {
            var source = SourceOpener.Open(dataPath, http);
            reader = SequenceReader.Open(source);
            (source as HttpRangeSource)?.EndOpening();
        }
        catch (Exception e) when (e is SequenceFormatException or IOException or UnauthorizedAccessException or HttpRequestException or UriFormatException or TaskCanceledException)
        {
            error = $"cannot open {dataPath}: {e.Message}";
            return 0;
        }

        var last = reader.Header.FrameCount - 1;
        var first = Math.Clamp(rangeBegin, 0, last);
        var end = rangeEnd < 0 ? last : Math.Min(rangeEnd, last);
        if (first > end)
        {
            reader.Dispose();
            error = $"empty active range {rangeBegin}..{rangeEnd} in a sequence of {reader.Header.FrameCount} frames";
            return 0;
        }

        Sequence sequence;
        try
        {
            sequence = new Sequence(reader, first, end, (OutRangeMode)outRangeMode, http);
        }
        catch
        {
            // The sequence owns the reader only once it exists (a missing decoding library fails before that).
            reader.Dispose();
            throw;
        }
        lock (Open)
        {
            var handle = ++_lastHandle;
            Open.Add(handle, sequence);
            return handle;
        }
    }

    public static Sequence? Find(int handle)
    {
        lock (Open) return Open.GetValueOrDefault(handle);
    }

    public static void Destroy(int handle)
    {
        Sequence? sequence;
        lock (Open)
        {
            if (!Open.Remove(handle, out sequence)) return;
        }
        sequence.Dispose();
        // A sequence's buffers are tens of megabytes: hand them back to the system now, not at the collector's leisure.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
