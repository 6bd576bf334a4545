/*
 * Runs HttpRangeSource against a RangeHttpServer that trickles, stalls or sends wrong ranges, and
 * checks what the caller sees in each case. The deadline tests read directly from a source or open
 * through SequenceTable. The tests about kept blocks go through ReadEveryRecord, which opens a new
 * source on each run, so only blocks on disk carry over from one run to the next. There the proof
 * is often that no exception comes, or how many requests the server has counted.
 */
using Kinora.Codec4DS.Format;
using Kinora.Codec4DS.Sources;

namespace Kinora.Codec4DS.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// a test below changes an environment variable that the whole process shares.
/// </summary>
[Collection(TemporaryCacheFolder.Collection)]
public sealed class HttpRangeSourceTests : IDisposable
{
    private static readonly TimeSpan ShortDeadline = TimeSpan.FromSeconds(0.3);
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so no
    /// test starts with the temporary folder of the one before.
    /// </summary>
    private readonly TemporaryCacheFolder _cache = new();

    private static HttpSettings Blocks(bool keepInCache) => new() { DownloadSize = 8192, KeepInCache = keepInCache };

    [Fact]
    public void A_slow_but_steady_answer_is_read_to_the_end_and_only_a_silent_one_runs_out_of_time()
    {
        var bytes = GeneratedSequence.Bytes();
        // 8 KiB in pieces of 512 bytes every 50 ms: about 0.8 s for the block, never 0.3 s without a byte.
        using var slow = new RangeHttpServer { TrickleBytes = 512 };
        using var steady = new HttpRangeSource(slow.Add("slow.4ds", bytes), Blocks(false), ShortDeadline);
        // The opening has a limit on its total time, as the next test shows. It is ended here so
        // that the read is judged by its silences alone.
        steady.EndOpening();
        var read = new byte[100];
        steady.ReadExactly(70_000, read);
        Assert.Equal(bytes[70_000..70_100], read);

        using var silent = new RangeHttpServer { StallFrom = 70_000 };
        using var stalled = new HttpRangeSource(silent.Add("silent.4ds", bytes), Blocks(false), ShortDeadline);
        // The read starts at the very byte from which the server falls silent, so the deadline has
        // to end it, as an IOException and not as a format error.
        var error = Assert.Throws<IOException>(() => stalled.ReadExactly(70_000, read));
        Assert.Contains("no answer from", error.Message);
    }

    [Fact]
    public void An_opening_that_trickles_in_fails_once_the_opening_time_is_up()
    {
        // 64 KiB at 512 bytes per 50 ms would take over 6 s, never 0.3 s without a byte.
        using var slow = new RangeHttpServer { TrickleBytes = 512 };
        var url = slow.Add("slow.4ds", GeneratedSequence.Bytes());
        // The earlier value is put back in the finally block, even when an assertion fails; if it
        // was null, setting it again removes the variable.
        var previous = Environment.GetEnvironmentVariable("BRIDGECODEC4DS_OPEN_SECONDS");
        Environment.SetEnvironmentVariable("BRIDGECODEC4DS_OPEN_SECONDS", "0.5");
        try
        {
            // Create reports the failure by handle 0 and an error text, not by an exception.
            // Pieces keep arriving within any silence limit, so only the limit on the total can
            // stop this opening.
            var handle = SequenceTable.Create(url, 0, -1, 0, out var error);

            Assert.Equal(0, handle);
            Assert.Equal($"cannot open {url}: opening {url} took longer than 0.5 s", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("BRIDGECODEC4DS_OPEN_SECONDS", previous);
        }
    }

    [Fact]
    public void A_replaced_file_of_the_same_length_from_a_server_without_validators_is_not_read_from_kept_blocks()
    {
        using var server = new RangeHttpServer();
        var original = GeneratedSequence.Bytes();
        var url = server.Add("figure.4ds", original);
        // Fills the disk cache with blocks of the original, which the later runs must not mix with
        // the replaced file.
        ReadEveryRecord(url);

        // Re-exported with its last two records in the other order: as long, every record sound, other blocks.
        var replaced = WithLastTwoRecordsSwapped(original);
        Assert.Equal(original.Length, replaced.Length);
        server.Add("figure.4ds", replaced);

        // A stale block under the new index would yield a record that fails its check, and
        // ReadRecord would throw. The second run repeats the test on whatever the first one left
        // in the cache.
        ReadEveryRecord(url);
        ReadEveryRecord(url);
    }

    [Fact]
    public void A_kept_block_that_fails_its_checks_is_fetched_again_and_replaced()
    {
        // Past the opening request, so the bad bytes land in a kept block and not in the opening.
        using var server = new RangeHttpServer { MisplaceOnceFrom = 64 * 1024 };
        var url = server.Add("figure.4ds", GeneratedSequence.Bytes());

        ReadEveryRecord(url);
        // Counted after the run that met the bad bytes. Had the bad block stayed in the cache, the
        // next run would need a further request besides its opening.
        var requests = server.Ranges.Count;
        ReadEveryRecord(url);

        Assert.Null(server.MisplaceOnceFrom); // the server did send the bad bytes once
        Assert.Equal(requests + 1, server.Ranges.Count); // the later run reads kept blocks only, besides its opening
    }

    [Fact]
    public void An_answer_whose_range_differs_from_the_request_is_refused_and_nothing_is_kept()
    {
        using var server = new RangeHttpServer { MisstateEndFrom = 64 * 1024 };
        var url = server.Add("figure.4ds", GeneratedSequence.Bytes());
        // Keeping blocks is switched on; otherwise the empty folder checked at the end would prove
        // nothing.
        using var source = new HttpRangeSource(url, Blocks(true));

        var error = Assert.Throws<IOException>(() => source.ReadExactly(70_000, new byte[100]));

        Assert.Contains("unexpected Content-Range", error.Message);
        Assert.Empty(Directory.GetFiles(_cache.Path, "*.block"));
    }

    /// <summary>Reads and checks every record through the disk cache, as playback does.</summary>
    private static void ReadEveryRecord(string url)
    {
        using var reader = SequenceReader.Open(new HttpRangeSource(url, Blocks(true)));
        var buffer = new byte[reader.LargestRecord];
        for (var frame = 0; frame < reader.Header.FrameCount; frame++) reader.ReadRecord(frame, buffer);
    }

    private static byte[] WithLastTwoRecordsSwapped(byte[] bytes)
    {
        var index = GeneratedSequence.Open(bytes).Index.ToArray();
        var (a, b) = (index[^2], index[^1]);
        Assert.True(a.Offset > 64 * 1024, "both records must lie past the opening request");
        // Both copies read from the untouched input, so the first cannot overwrite what the second
        // needs. With a at 100 (30 bytes) and b at 130 (20 bytes), b moves to 100 and a to 120.
        var swapped = (byte[])bytes.Clone();
        bytes.AsSpan((int)b.Offset, b.Size).CopyTo(swapped.AsSpan((int)a.Offset));
        bytes.AsSpan((int)a.Offset, a.Size).CopyTo(swapped.AsSpan((int)a.Offset + b.Size));
        // Only the offset changes; size and the other values travel with their record, so each
        // entry still describes the bytes it points to.
        index[^2] = b with { Offset = a.Offset };
        index[^1] = a with { Offset = a.Offset + b.Size };
        FrameIndex.Write(swapped.AsSpan(SequenceHeader.Size, FrameIndex.ByteSize(index.Length)), index);
        return swapped;
    }

    public void Dispose() => _cache.Dispose();
}
