/*
 * Tests playback of a 4DS sequence over HTTP against a local range server that records the ranges
 * asked for and can stall its answer from a chosen byte. PlayThrough opens a URL, sets the
 * download and cache options, plays to the last frame and destroys the handle; the tests then
 * compare the delivered frames with the recorded requests. The stall tests run the blocking native
 * call in a task raced against a delay, so a hang shows up as a failure.
 */
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class Bridge4DSNetworkTests
{
    private const int DownloadSize = 8192;

    [Fact]
    public void A_sequence_plays_from_a_url_read_in_ranges_of_the_download_size()
    {
        using var server = new RangeHttpServer();
        var bytes = GeneratedSequence.Bytes();
        var url = server.Add("figure.4ds", bytes);

        var delivered = PlayThrough(url, keepInCache: false, cacheSize: 0);

        DeliveredFrames.AssertFollow("0 1 2 3 4 5", delivered);
        var ranges = server.Ranges;
        // The opening request goes out before SetHTTPDownloadSize can be called, so it has its own
        // size of 64 KiB.
        Assert.Equal("bytes=0-65535", ranges[0]);
        Assert.True(ranges.Count > 2, string.Join(", ", ranges));
        foreach (var range in ranges.Skip(1))
        {
            var (from, to) = Parse(range);
            Assert.Equal(0, from % DownloadSize);
            // Range ends are inclusive, hence the 1 taken off: a block from 8192 ends at 16383.
            // The last block stops at the end of the file, so with 1000 bytes left the difference
            // is 999.
            Assert.Equal(Math.Min(DownloadSize, bytes.Length - from) - 1, to - from);
        }
    }

    [Fact]
    public void Kept_blocks_serve_a_second_run_and_the_cache_stays_within_its_limit()
    {
        using var server = new RangeHttpServer();
        var url = server.Add("cached.4ds", GeneratedSequence.Bytes());

        PlayThrough(url, keepInCache: true, cacheSize: 1_000_000_000);
        // Taken as the baseline, because the second run is judged by how many requests it adds.
        var firstRun = server.Ranges.Count;
        Assert.True(firstRun > 2);

        DeliveredFrames.AssertFollow("0 1 2 3 4 5", PlayThrough(url, keepInCache: true, cacheSize: 1_000_000_000));
        // Only the opening request goes out again.
        Assert.Equal(firstRun + 1, server.Ranges.Count);

        // Three blocks, or 24576 bytes, which is less than the whole sequence needs.
        const long limit = 3 * DownloadSize;
        var folder = Environment.GetEnvironmentVariable("BRIDGECODEC4DS_CACHE") is { Length: > 0 } own ? own : Path.Combine(Path.GetTempPath(), "BridgeCodec4DS-cache");
        long KeptBytes() => new DirectoryInfo(folder).GetFiles("*.block").Sum(f => f.Length);
        // A lowered limit holds even for a sequence whose every block is kept already, which writes none.
        PlayThrough(url, keepInCache: true, cacheSize: limit);
        // The lower bound of 1 makes sure the cache was trimmed and not simply emptied.
        Assert.InRange(KeptBytes(), 1, limit);
        PlayThrough(server.Add("other.4ds", GeneratedSequence.Bytes()), keepInCache: true, cacheSize: limit);
        Assert.InRange(KeptBytes(), 1, limit);
    }

    [Fact]
    public void A_missing_url_gives_handle_0_and_the_status()
    {
        using var server = new RangeHttpServer();
        var url = $"http://127.0.0.1:{server.Port}/absent.4ds";
        Assert.Equal(0, Native.Open(url, out var error));
        Assert.Contains("HTTP 404", error);
        Assert.Contains(url, error);
    }

    [Fact]
    public async Task DestroySequence_breaks_off_a_read_whose_answer_has_stalled()
    {
        // The stall lies beyond the 65536 bytes of the opening request, so opening succeeds and
        // only a later block read hangs.
        using var server = new RangeHttpServer { StallFrom = 70_000 };
        var handle = Native.Open(server.Add("figure.4ds", GeneratedSequence.Bytes()), 0, -1, OUT_RANGE_MODE.Loop);
        Bridge4DS.SetHTTPDownloadSize(handle, DownloadSize);
        using var buffers = PinnedFrameBuffers.For(handle);
        Bridge4DS.Play(handle, true);
        var stalled = System.Diagnostics.Stopwatch.StartNew();
        while (!server.Ranges.Any(r => Parse(r).To >= 70_000) && stalled.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
        // Confirms that a request reaching the stalled bytes went out; without it the destroy
        // below could pass with no read pending.
        Assert.Contains(server.Ranges, r => Parse(r).To >= 70_000);

        var destroy = Task.Run(() => Bridge4DS.DestroySequence(handle));

        Assert.Same(destroy, await Task.WhenAny(destroy, Task.Delay(TimeSpan.FromSeconds(10))));
    }

    [Fact]
    public async Task An_opening_answer_that_stalls_gives_handle_0_once_the_opening_time_is_up()
    {
        // Byte 100 falls inside the opening request, so here it is Open itself that has to give
        // up.
        using var server = new RangeHttpServer { StallFrom = 100 };
        var url = server.Add("figure.4ds", GeneratedSequence.Bytes());

        var open = Task.Run(() => (Handle: Native.Open(url, out var message), Message: message));
        // The 90 s only guard against a hang; the 10 s limit under test is checked through the
        // message.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(90))));
        var (handle, error) = await open;
        Assert.Equal(0, handle);
        Assert.Contains($"opening {url} took longer than 10 s", error);
    }

    private static List<int> PlayThrough(string url, bool keepInCache, long cacheSize)
    {
        // Stop mode ends the run at the last frame, so a loop cannot add further requests to the
        // count.
        var handle = Native.Open(url, 0, -1, OUT_RANGE_MODE.Stop);
        Bridge4DS.SetSpeed(handle, 0.5f);
        Bridge4DS.SetHTTPDownloadSize(handle, DownloadSize);
        Bridge4DS.SetHTTPKeepInCache(handle, keepInCache);
        Bridge4DS.SetHTTPCacheSize(handle, cacheSize);
        Bridge4DS.SetChunkBufferMaxSize(handle, 180);
        Bridge4DS.SetMeshBufferMaxSize(handle, 10);
        using var buffers = PinnedFrameBuffers.For(handle);
        Bridge4DS.Play(handle, true);
        // The sequence has six frames, so index 5 is the last.
        var delivered = buffers.PollUntil(handle, d => d[^1] == 5);
        // Destroyed without a Stop, which would seek back to the start and read again first: the request count would be a race.
        Bridge4DS.DestroySequence(handle);
        return delivered;
    }

    private static (long From, long To) Parse(string range)
    {
        // Splits a header value such as "bytes=0-65535" into 0 and 65535, both inclusive. An
        // open-ended range would fail to parse.
        var parts = range.Replace("bytes=", "").Split('-');
        return (long.Parse(parts[0]), long.Parse(parts[1]));
    }
}
