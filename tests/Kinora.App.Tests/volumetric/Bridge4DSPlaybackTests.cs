/*
 * Exercises the Bridge4DS calls on local sequence files: playback, seeking, range modes, buffer
 * caps, unknown handles and damaged input. The usual path is Native.Open on a generated file,
 * PinnedFrameBuffers.For to allocate output buffers for that handle, Play, and then polling until
 * a condition on the delivered frame numbers holds. The native side decodes in the background, so
 * the tests wait with deadlines and not for fixed frame counts. The buffers must outlive the
 * polling, and DestroySequence ends the use of a handle.
 */
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class Bridge4DSPlaybackTests
{
    [Fact]
    public void A_sequence_plays_frame_by_frame_through_the_documented_calls()
    {
        // The expected frames are decoded apart from the handle under test, so playback is
        // compared with a separate reading of the same sequence.
        var expected = SequenceFiles.DecodedFrames();
        var header = SequenceFiles.Header();

        var handle = Native.Open(GeneratedSequence.WriteTemp(), out var error);
        Assert.NotEqual(0, handle);
        Assert.Equal("", error);
        Assert.Equal(16, Bridge4DS.GetTextureSize(handle));
        Assert.Equal(1, Bridge4DS.GetTextureEncoding(handle));
        Assert.Equal(header.MaxVertices, Bridge4DS.GetSequenceMaxVertices(handle));
        Assert.Equal(header.MaxTriangles, Bridge4DS.GetSequenceMaxTriangles(handle));
        Assert.Equal(30f, Bridge4DS.GetSequenceFramerate(handle));
        Assert.Equal(6, Bridge4DS.GetSequenceNbFrames(handle));
        Bridge4DS.SetSpeed(handle, 1f);
        Bridge4DS.SetChunkBufferMaxSize(handle, 180);
        Bridge4DS.SetMeshBufferMaxSize(handle, 10);

        using var buffers = PinnedFrameBuffers.For(handle);
        Bridge4DS.Play(handle, true);
        var last = -1;
        var seen = new List<int>();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Poll until the sequence has looped back at least once.
        while (DateTime.UtcNow < deadline && !(seen.Count > 1 && seen[^1] < seen[^2]))
        {
            // Update returns the frame number now in the buffers; -1 or the number passed in means
            // that nothing new was delivered.
            var r = buffers.Update(handle, last);
            if (r != -1 && r != last)
            {
                seen.Add(r);
                last = r;
                var frame = expected[r];
                Assert.Equal(frame.Mesh.VertexCount, buffers.NbVertices);
                Assert.Equal(frame.Mesh.TriangleCount, buffers.NbTriangles);
                // Only the first 30 position values are compared, while the indices and the
                // texture are compared in full.
                Assert.Equal(frame.Mesh.Positions.AsSpan(0, 30).ToArray(), buffers.Vertices.AsSpan(0, 30).ToArray());
                Assert.Equal(frame.Mesh.Indices.AsSpan(0, frame.Mesh.TriangleCount * 3).ToArray(), buffers.Triangles.AsSpan(0, frame.Mesh.TriangleCount * 3).ToArray());
                Assert.Equal(frame.Texture, buffers.Texture.AsSpan(0, frame.Texture.Length).ToArray());
                // Nothing stale past the count: the rest of the index buffer draws nothing.
                Assert.All(buffers.Triangles.AsSpan(buffers.NbTriangles * 3, header.MaxTriangles * 3 - buffers.NbTriangles * 3).ToArray(), i => Assert.Equal(0, i));
                // Checked after each new frame, so an overrun is tied to the frame that caused it.
                buffers.AssertGuardsIntact();
            }
            Thread.Sleep(2);
        }

        Assert.True(seen.Count > 1 && seen[^1] < seen[^2], $"looped: {string.Join(' ', seen)}");
        // The final entry is the frame after the loop back and is dropped before the order check.
        // For 0 1 2 3 4 5 0 this leaves 0 to 5. Frames may be missing from the run, but none may
        // repeat or go back.
        var beforeWrap = seen.Take(seen.Count - 1).ToList();
        Assert.True(beforeWrap.Zip(beforeWrap.Skip(1)).All(p => p.First < p.Second), $"in order: {string.Join(' ', seen)}");
        Bridge4DS.Stop(handle);
        Bridge4DS.DestroySequence(handle);
        // A destroyed handle answers like an unknown one, with zero.
        Assert.Equal(0, Bridge4DS.GetSequenceNbFrames(handle));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seek_shows_its_frame_on_the_one_poll_that_follows(bool playing)
    {
        var handle = Native.Open(GeneratedSequence.WriteTemp());
        using var buffers = PinnedFrameBuffers.For(handle);
        Bridge4DS.Play(handle, playing);
        // Gives the workers time to buffer early frames, which the seek must then discard and not
        // deliver.
        Thread.Sleep(100);

        // Pausing around the seek keeps playback from moving on between GotoFrame and the poll.
        Bridge4DS.Play(handle, false);
        Bridge4DS.GotoFrame(handle, 4);
        Bridge4DS.Play(handle, playing);
        // A single Update has to return the frame, so the seek must have it ready or wait for it;
        // there is no retry here.
        Assert.Equal(4, buffers.Update(handle, -1));
        Assert.Equal(SequenceFiles.DecodedFrames()[4].Mesh.VertexCount, buffers.NbVertices);
        // While paused, the frame sought is delivered once and nothing follows it.
        if (!playing) Assert.Equal([], buffers.PollUntil(handle, _ => true, seconds: 0.3));
        Bridge4DS.DestroySequence(handle);
    }

    /// <summary>
    /// Both cases play frames 1 to 3. Stop ends on frame 3 and keeps it, while Hide goes on to
    /// report number 4, one past the end, with an empty mesh. The last column is what follows a
    /// seek to frame 2.
    /// </summary>
    [Theory]
    [InlineData(OUT_RANGE_MODE.Stop, 1, 3, "1 2 3", "2 3")]
    [InlineData(OUT_RANGE_MODE.Hide, 1, 3, "1 2 3 4", "2 3 4")]
    public void The_end_of_the_range_stops_or_hides_until_a_seek(OUT_RANGE_MODE mode, int begin, int end, string expected, string afterSeek)
    {
        var handle = Native.Open(GeneratedSequence.WriteTemp(), begin, end, mode);
        using var buffers = PinnedFrameBuffers.For(handle);
        bool Ended(List<int> delivered) => delivered[^1] == (mode == OUT_RANGE_MODE.Hide ? end + 1 : end);
        // At a quarter of 30 frames per second a frame lasts about 133 ms, which leaves polling
        // ample time to see each one.
        Bridge4DS.SetSpeed(handle, 0.25f);
        Bridge4DS.Play(handle, true);
        DeliveredFrames.AssertFollow(expected, buffers.PollUntil(handle, Ended, seconds: 4));
        if (mode == OUT_RANGE_MODE.Hide)
        {
            Assert.Equal((0, 0), (buffers.NbVertices, buffers.NbTriangles));
            // The indices are cleared as well as the counts, so a renderer that draws the whole
            // index buffer shows nothing.
            Assert.All(buffers.Triangles.AsSpan(0, SequenceFiles.Header().MaxTriangles * 3).ToArray(), i => Assert.Equal(0, i));
        }

        // Once ended, play does not start it again; a seek does.
        Bridge4DS.Play(handle, true);
        // The predicate accepts any frame, so an empty list means that none arrived in 0.3 s.
        Assert.Equal([], buffers.PollUntil(handle, _ => true, seconds: 0.3));
        Bridge4DS.GotoFrame(handle, 2);
        DeliveredFrames.AssertFollow(afterSeek, buffers.PollUntil(handle, Ended, seconds: 4));
        Bridge4DS.DestroySequence(handle);
    }

    [Fact]
    public void Reverse_turns_at_both_ends_of_the_range()
    {
        var handle = Native.Open(GeneratedSequence.WriteTemp(), 2, 4, OUT_RANGE_MODE.Reverse);
        using var buffers = PinnedFrameBuffers.For(handle);
        Bridge4DS.SetSpeed(handle, 0.25f);
        Bridge4DS.Play(handle, true);
        // The run has to turn at frame 4 and again at frame 2, as in 2 3 4 3 2 3, so a sequence
        // that only bounces once does not pass.
        var delivered = buffers.PollUntil(handle, DeliveredFrames.TurnedAtBothEnds, seconds: 30);
        Assert.True(DeliveredFrames.TurnedAtBothEnds(delivered), $"delivered {string.Join(' ', delivered)}");
        Assert.All(delivered, f => Assert.InRange(f, 2, 4));
        Bridge4DS.DestroySequence(handle);
    }

    [Fact]
    public void A_corrupt_frame_is_skipped_and_the_previous_one_kept()
    {
        var bytes = GeneratedSequence.Bytes();
        // Inverts one byte inside the data of frame 2 and leaves the header and index alone, so
        // the file still opens and only that frame fails.
        bytes[SequenceFiles.FrameOffset(bytes, 2) + 100] ^= 0xFF;
        var handle = Native.Open(GeneratedSequence.WriteTemp(bytes), 0, -1, OUT_RANGE_MODE.Stop);
        using var buffers = PinnedFrameBuffers.For(handle);
        Bridge4DS.SetSpeed(handle, 0.25f);
        Bridge4DS.Play(handle, true);
        // Frame 2 is missing from the run and playback carries on with 3.
        DeliveredFrames.AssertFollow("0 1 3 4 5", buffers.PollUntil(handle, d => d[^1] == 5));
        Bridge4DS.DestroySequence(handle);
    }

    [Fact]
    public void Frames_beyond_the_declared_maxima_are_refused_and_nothing_is_written_past_the_buffers()
    {
        var bytes = GeneratedSequence.Bytes();
        var frames = SequenceFiles.DecodedFrames();
        var largest = frames.Max(f => f.Mesh.VertexCount);
        // Declare one vertex fewer than the largest frame has: that frame must never reach the buffers.
        var patched = PatchHeader(bytes, 16, largest - 1);
        var handle = Native.Open(GeneratedSequence.WriteTemp(patched), 0, -1, OUT_RANGE_MODE.Stop);
        Assert.Equal(largest - 1, Bridge4DS.GetSequenceMaxVertices(handle));
        using var buffers = PinnedFrameBuffers.For(handle);
        Bridge4DS.SetSpeed(handle, 0.25f);
        Bridge4DS.Play(handle, true);
        // Frame 5 normally ends the wait. If it is itself one of the largest frames it is refused
        // and never arrives, so frame 4 has to end the wait instead.
        var delivered = buffers.PollUntil(handle, d => d[^1] == 5 || (d[^1] == 4 && frames[5].Mesh.VertexCount == largest));
        // More than one frame can share the largest vertex count, so all of them are gathered.
        var refused = Enumerable.Range(0, 6).Where(f => frames[f].Mesh.VertexCount == largest).ToArray();
        // Without this an empty run would pass the next check trivially.
        Assert.NotEmpty(delivered);
        Assert.Empty(delivered.Intersect(refused));
        Bridge4DS.DestroySequence(handle);
    }

    [Fact]
    public void The_buffers_fill_up_to_their_caps_and_follow_changed_caps()
    {
        var handle = Native.Open(GeneratedSequence.WriteTemp());
        Bridge4DS.SetChunkBufferMaxSize(handle, 3);
        Bridge4DS.SetMeshBufferMaxSize(handle, 2);
        WaitForFill(handle, 3, 2);
        // Time in which a worker that ignored its cap would overfill the buffers.
        Thread.Sleep(100);
        Assert.Equal((3, 2), (Bridge4DS.GetChunkBufferSize(handle), Bridge4DS.GetMeshBufferSize(handle)));

        // Both workers sleep on full buffers: the raised caps alone must set them going again.
        Bridge4DS.SetChunkBufferMaxSize(handle, 5);
        Bridge4DS.SetMeshBufferMaxSize(handle, 4);
        Assert.Equal((5, 4), WaitForFill(handle, 5, 4));

        // Lowered below the fill, the caps hold once playback has drained the buffers.
        Bridge4DS.SetChunkBufferMaxSize(handle, 1);
        Bridge4DS.SetMeshBufferMaxSize(handle, 1);
        using var buffers = PinnedFrameBuffers.For(handle);
        Bridge4DS.SetSpeed(handle, 4f);
        Bridge4DS.Play(handle, true);
        // Eight deliveries are more than the six frames of the sequence, so playback must loop,
        // and both buffers are drained well past their old fill.
        buffers.PollUntil(handle, d => d.Count >= 8, seconds: 5);
        Bridge4DS.Play(handle, false);
        // Playback is paused first, so the fill can settle at the new caps.
        Assert.Equal((1, 1), WaitForFill(handle, 1, 1));
        Bridge4DS.DestroySequence(handle);
    }

    /// <summary>Waits up to 10 s for the chunk and decoded-frame buffers to hold the given counts; returns what they hold.</summary>
    private static (int Chunks, int Frames) WaitForFill(int handle, int chunks, int frames)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && (Bridge4DS.GetChunkBufferSize(handle), Bridge4DS.GetMeshBufferSize(handle)) != (chunks, frames)) Thread.Sleep(5);
        // Read afresh after the wait, so that on a timeout the caller's assertion shows the real
        // counts.
        return (Bridge4DS.GetChunkBufferSize(handle), Bridge4DS.GetMeshBufferSize(handle));
    }

    [Fact]
    public void An_unknown_handle_is_a_no_op()
    {
        const int unknown = 987654;
        // Sized by hand, since an unknown handle has no sequence to take the sizes from.
        using var buffers = new PinnedFrameBuffers(10, 10, 128);
        Assert.Equal(-1, buffers.Update(unknown, -1));
        Assert.Equal((0, 0, 0, 0, 0f, 0), (Bridge4DS.GetTextureSize(unknown), Bridge4DS.GetTextureEncoding(unknown), Bridge4DS.GetSequenceMaxVertices(unknown),
            Bridge4DS.GetSequenceMaxTriangles(unknown), Bridge4DS.GetSequenceFramerate(unknown), Bridge4DS.GetSequenceNbFrames(unknown)));
        // The calls from here to DestroySequence have nothing to return; the test is that none of
        // them throws or crashes.
        Bridge4DS.Play(unknown, true);
        Bridge4DS.GotoFrame(unknown, 3);
        Bridge4DS.SetSpeed(unknown, 2);
        Bridge4DS.SetChunkBufferMaxSize(unknown, 1);
        Bridge4DS.SetMeshBufferMaxSize(unknown, 1);
        Bridge4DS.SetHTTPDownloadSize(unknown, 1);
        Bridge4DS.SetHTTPKeepInCache(unknown, true);
        Bridge4DS.SetHTTPCacheSize(unknown, 1);
        Bridge4DS.Stop(unknown);
        Bridge4DS.DestroySequence(unknown);
        Assert.Equal((0, 0), (Bridge4DS.GetChunkBufferSize(unknown), Bridge4DS.GetMeshBufferSize(unknown)));
        Assert.Equal((0, 0), (buffers.NbVertices, buffers.NbTriangles));
    }

    /// <summary>
    /// Each entry holds a label, a function that damages the pristine bytes, and the reason
    /// expected in the error. The bad magic is reported although the checksum is not re-sealed, so
    /// the magic is tested first. Version 9 goes through PatchHeader, so that the version and not
    /// the checksum is what fails. Byte 70 lies past the header checksum at 60 to 63, in the frame
    /// index.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "wrong magic", b => { "OBJ "u8.CopyTo(b); return b; }, "wrong magic" },
        { "version 9", b => PatchHeader(b, 4, 9, width: 2), "unsupported 4DS version 9" },
        { "truncated", b => b[..(b.Length / 2)], "truncated file" },
        { "corrupt index", b => { b[70] ^= 0x33; return b; }, "corrupt frame index" },
        { "no bytes", _ => [], "truncated file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_handle_0_and_a_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var path = GeneratedSequence.WriteTemp(damage(GeneratedSequence.Bytes()));
        Assert.Equal(0, Native.Open(path, out var error));
        Assert.Contains(reason, error);
        // The path belongs in the message, so that a log line alone tells which file failed.
        Assert.Contains(path, error);
        Assert.NotNull(what);
    }

    [Fact]
    public void Randomly_damaged_files_fail_to_open_or_play_within_the_buffers()
    {
        var pristine = GeneratedSequence.Bytes();
        // A fixed seed repeats the same damage on each run, so a failing round can be reproduced.
        var random = new Random(2024);
        var opened = 0;
        for (var round = 0; round < 30; round++)
        {
            var bytes = (byte[])pristine.Clone();
            // Mostly frame data, so that many damaged files still open and meet the damage while playing.
            for (var flips = random.Next(1, 8); flips > 0; flips--) bytes[random.Next(round % 5 == 0 ? 0 : 200, bytes.Length)] ^= (byte)random.Next(1, 256);
            // Rounds 0, 4, 8 and so on are also cut at a random length, which may be 0.
            if (round % 4 == 0) bytes = bytes[..random.Next(bytes.Length)];

            var handle = Native.Open(GeneratedSequence.WriteTemp(bytes), out var error, 0, -1, OUT_RANGE_MODE.Loop);
            if (handle == 0)
            {
                // A refused file still has to give a reason.
                Assert.NotEqual("", error);
                continue;
            }
            opened++;
            using var buffers = PinnedFrameBuffers.For(handle);
            Bridge4DS.SetSpeed(handle, 4f);
            Bridge4DS.Play(handle, true);
            // The predicate is never true, so this polls for the full 0.1 s whatever arrives.
            buffers.PollUntil(handle, _ => false, seconds: 0.1);
            Assert.InRange(buffers.NbVertices, 0, Bridge4DS.GetSequenceMaxVertices(handle));
            // An index has to point at a vertex that exists. With no vertices the upper bound
            // would be -1, so it is held at 0.
            Assert.All(buffers.Triangles.AsSpan(0, buffers.NbTriangles * 3).ToArray(), i => Assert.InRange(i, 0, Math.Max(0, buffers.NbVertices - 1)));
            Bridge4DS.DestroySequence(handle);
        }
        // At least one round must open and at least one must be refused, or one of the two paths
        // went untested.
        Assert.InRange(opened, 1, 29);
    }

    [Fact]
    public void A_missing_file_and_an_empty_range_give_handle_0_and_a_reason()
    {
        Assert.Equal(0, Native.Open("/nonexistent/figure.4ds", out var missing));
        Assert.Contains("no file at /nonexistent/figure.4ds", missing);
        // The range runs from 5 to 2. Both ends exist in the file, so it is their order that makes
        // it empty.
        Assert.Equal(0, Native.Open(GeneratedSequence.WriteTemp(), out var empty, 5, 2));
        Assert.Contains("empty active range", empty);
    }

    /// <summary>Writes a little-endian value into the header and re-seals its checksum.</summary>
    public static byte[] PatchHeader(byte[] bytes, int at, int value, int width = 4)
    {
        // The value has to be in place before the checksum is taken over bytes 0 to 59 and stored
        // at 60. With width 2, the value 9 is written as 09 00 and the bytes after it stay as they
        // were. The array is changed in place and returned, so callers pass one they can spare.
        BitConverter.GetBytes(value).AsSpan(0, width).CopyTo(bytes.AsSpan(at));
        BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, 60))).CopyTo(bytes, 60);
        return bytes;
    }
}
