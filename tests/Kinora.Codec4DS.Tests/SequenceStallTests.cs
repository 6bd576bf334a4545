/*
 * Plays the generated sequence from a source whose reads can be made to fail, and checks how soon
 * a new frame comes once reads work again. The source and the playing sequence share the Failing
 * flag: the test polls until a first frame arrives, sets the flag and keeps polling through the
 * outage, then clears it and times the next frame. The frame must come sooner than playing through
 * the skipped ones would take.
 */
using System.Diagnostics;
using Kinora.Codec4DS.Format;
using Kinora.Codec4DS.Playback;
using Kinora.Codec4DS.Sources;

namespace Kinora.Codec4DS.Tests;

public sealed unsafe class SequenceStallTests
{
    /// <summary>The generated sequence, whose reads fail while <see cref="Failing"/> is set.</summary>
    private sealed class FailingSource(byte[] bytes) : IByteSource
    {
        /// <summary>
        /// Volatile because the test flips it while the sequence may be reading on another thread.
        /// </summary>
        public volatile bool Failing;

        public long Length => bytes.Length;

        public void ReadExactly(long offset, Span<byte> dest)
        {
            if (Failing) throw new IOException("connection lost");
            bytes.AsSpan((int)offset, dest.Length).CopyTo(dest);
        }

        public void Dispose() { }
    }

    [Fact]
    public void After_an_outage_playback_goes_on_at_once_instead_of_waiting_out_the_frames_it_skipped()
    {
        var source = new FailingSource(GeneratedSequence.Bytes());
        var reader = SequenceReader.Open(source);
        var header = reader.Header;
        using var sequence = new Sequence(reader, 0, header.FrameCount - 1, OutRangeMode.Loop, new HttpSettings());
        // Limits of 1 leave little read ahead, so the outage soon reaches playback.
        sequence.SetChunkBufferMaxSize(1);
        sequence.SetMeshBufferMaxSize(1);
        var (vertices, uvs, normals) = (new float[header.MaxVertices * 3], new float[header.MaxVertices * 2], new float[header.MaxVertices * 3]);
        var (triangles, texture) = (new int[header.MaxTriangles * 3], new byte[header.TextureByteSize]);

        int Poll()
        {
            int nbVertices, nbTriangles;
            fixed (float* v = vertices, uv = uvs, n = normals)
            fixed (int* t = triangles)
            fixed (byte* tex = texture)
                return sequence.UpdateModel(v, uv, t, tex, n, &nbVertices, &nbTriangles);
        }

        TimeSpan UntilNextFrame(TimeSpan within)
        {
            // A result of -1 means no new frame yet. If none comes, the time returned is at least
            // the limit, which is why callers compare it with a bound.
            var clock = Stopwatch.StartNew();
            while (Poll() == -1 && clock.Elapsed < within) Thread.Sleep(5);
            return clock.Elapsed;
        }

        sequence.Play(true);
        Assert.True(UntilNextFrame(TimeSpan.FromSeconds(5)) < TimeSpan.FromSeconds(5), "no first frame");
        source.Failing = true;
        // Two seconds of failed reads at one attempt per 50 ms skip about 40 frames, 1.3 s of them at 30 fps.
        for (var outage = Stopwatch.StartNew(); outage.Elapsed < TimeSpan.FromSeconds(2); Thread.Sleep(5)) Poll();
        source.Failing = false;

        var waited = UntilNextFrame(TimeSpan.FromSeconds(5));

        // Half a second lies well below the 1.3 s of skipped frames, so waiting those out would
        // fail here.
        Assert.True(waited < TimeSpan.FromSeconds(0.5), $"the picture stayed frozen {waited.TotalSeconds:F2} s after reads recovered");
    }
}
