/*
 * Compares the coded size and decode time of the 4DS mesh stream with meshoptimizer, Draco and
 * zstd, and prints the results as Markdown tables. Run generates one set of frames and has Measure
 * go through it twice, as generated and shuffled. Measure encodes the frames first, then for each
 * frame checks the peers, times the decode cases and adds the figures to its rows and ratios. The
 * cases share output buffers and one zstd decoder, so they must run one after another. Ratios pick
 * cases by index, so the order of the case array matters.
 */
using System.Diagnostics;
using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// Sizes and one-thread decode times of our mesh stream beside native meshoptimizer and Draco on the same quantised
/// buffers, with every call of every codec alternated within one process; ratios first, times second.
/// </summary>
public static class CodecComparison
{
    private const string Floats = "float positions, UVs, normals, i32 indices";
    private const string Quantised = "16-byte quantised vertices, u32 indices";

    /// <summary>One codec's figures for one input, summed over its frames.</summary>
    private sealed class Row(string name, string output)
    {
        public string Name { get; } = name;
        public string Output { get; } = output;
        /// <summary>
        /// Sum over the frames; a case with no coded size of its own adds 0, which Run prints as an
        /// empty cell.
        /// </summary>
        public double Bytes;
        /// <summary>
        /// Sum of each frame's median, so it needs dividing by the frame count before printing.
        /// </summary>
        public double Ms;
    }

    /// <summary>
    /// Rows hold sums that Run divides by Frames, while Ratios already hold means and are printed
    /// as they are.
    /// </summary>
    private sealed record Measured(string Input, List<Row> Rows, Dictionary<string, double> Ratios, double OrderedFps, double GivenFps, int Frames);

    public static void Run(int frameCount, int runs, string? keep)
    {
        NativePeers.Prepare();
        Console.WriteLine($"generating {frameCount} frames of about {BenchFrames.Vertices} vertices, {BenchFrames.TextureEdge}x{BenchFrames.TextureEdge} texture...");
        var (frames, header) = BenchFrames.Generate(frameCount);
        var kept = keep is null ? null : new KeptBuffers(keep);
        // Both inputs are measured under the header made from the unshuffled frames, so shuffling
        // must leave vertex and triangle counts within its maxima.
        var results = new[]
        {
            Measure("the generated figure", "figure", frames, header, runs, kept),
            Measure("the same frames shuffled", "shuffled", BenchFrames.Shuffled(frames), header, runs, kept),
        };
        kept?.Finish();

        Console.WriteLine();
        Console.WriteLine($"{frameCount} frames, {frames.Average(f => f.Mesh.VertexCount):N0} vertices and {frames.Average(f => f.Mesh.TriangleCount):N0} triangles on average; " +
                          $"median of {runs} alternated calls per frame, averaged over the frames; one thread");
        Console.WriteLine();
        Console.WriteLine($"| Ratio (mean over the frames) | {string.Join(" | ", results.Select(r => r.Input))} |");
        Console.WriteLine($"| --- |{string.Concat(results.Select(_ => " ---: |"))}");
        foreach (var name in results[0].Ratios.Keys)
            Console.WriteLine($"| {name} | {string.Join(" | ", results.Select(r => r.Ratios[name].ToString("F2")))} |");
        Console.WriteLine();
        Console.WriteLine($"| Codec | Decoded into | {string.Join(" | ", results.Select(r => $"bytes per frame, {r.Input}"))} | {string.Join(" | ", results.Select(r => $"ms per frame, {r.Input}"))} |");
        Console.WriteLine($"| --- | --- |{string.Concat(results.Select(_ => " ---: | ---: |"))}");
        // Rows are matched by position: Measure builds them in the order of its case array, which
        // is the same for both inputs.
        for (var i = 0; i < results[0].Rows.Count; i++)
            Console.WriteLine($"| {results[0].Rows[i].Name} | {results[0].Rows[i].Output} | " +
                              $"{string.Join(" | ", results.Select(r => r.Rows[i].Bytes > 0 ? (r.Rows[i].Bytes / r.Frames).ToString("N0") : ""))} | " +
                              $"{string.Join(" | ", results.Select(r => (r.Rows[i].Ms / r.Frames).ToString("F2")))} |");
        Console.WriteLine();
        Console.WriteLine("| Encoding, frames per second on one thread | " + string.Join(" | ", results.Select(r => r.Input)) + " |");
        Console.WriteLine($"| --- |{string.Concat(results.Select(_ => " ---: |"))}");
        Console.WriteLine($"| ordered for locality (the default) | {string.Join(" | ", results.Select(r => r.OrderedFps.ToString("F2")))} |");
        Console.WriteLine($"| in the order given | {string.Join(" | ", results.Select(r => r.GivenFps.ToString("F2")))} |");
    }

    private static unsafe Measured Measure(string input, string tag, List<BenchFrame> frames, SequenceHeader header, int runs, KeptBuffers? kept)
    {
        Console.WriteLine($"{input}: encoding with and without ordering, one frame at a time...");
        // Both lists are indexed by frame and filled before any decoding, so the loop further down
        // works on finished records. The ordered records are the main subject; the given ones keep
        // the vertex order that CheckConversion relies on.
        var ordered = new List<byte[]>();
        var given = new List<byte[]>();
        double orderedMs = 0, givenMs = 0;
        foreach (var frame in frames)
        {
            orderedMs += TimeMs(() => ordered.Add(FrameEncoder.Encode(frame.Content, header.TextureByteSize, new EncoderOptions())));
            givenMs += TimeMs(() => given.Add(FrameEncoder.Encode(frame.Content, header.TextureByteSize, new EncoderOptions { OrderForLocality = false })));
        }

        using var zstd = new ZstdDecoder();
        using var decoder = new FrameDecoder(header);
        // Buffers are allocated once, for the largest frame the header allows, so that no timed
        // call pays for them and smaller frames use a slice.
        var mesh = new MeshData(header.MaxVertices, header.MaxTriangles);
        var texture = new byte[header.TextureByteSize];
        var raw = new byte[MeshStream.MaxSize(header.MaxVertices, header.MaxTriangles)];
        var vertexBuffers = new VertexBuffers();
        var peerVertices = new byte[header.MaxVertices * 16];
        var peerIndices = new int[header.MaxTriangles * 3];
        // Holds a peer's vertex stream with its index stream right after it, the layout Unzstd
        // splits.
        var joined = new byte[MeshStream.MaxSize(header.MaxVertices, header.MaxTriangles) * 2];
        var dracoMesh = new MeshData(header.MaxVertices * 3, header.MaxTriangles);
        var copy = new float[header.MaxVertices * 8];
        var copyIndices = new int[header.MaxTriangles * 3];
        List<Row>? rows = null;
        var ratios = new Dictionary<string, double>();

        for (var f = 0; f < frames.Count; f++)
        {
            Console.WriteLine($"{input}: frame {f + 1} of {frames.Count}, checking and timing the codecs...");
            var frame = frames[f];
            var plain = MeshoptPeer.AsGiven(frame.Quantized);
            var reordered = MeshoptPeer.Reordered(frame.Quantized);
            plain.Check("meshopt");
            reordered.Check("meshopt after its reorder");
            // The two streams are compressed together at level 19, outside the timing, so only
            // decompression counts in the timed cases.
            var plainZstd = Zstd.Compress(plain.Joined(), 19);
            var reorderedZstd = Zstd.Compress(reordered.Joined(), 19);
            var draco = new DracoPeer(frame.Mesh);
            draco.Check();
            // Takes the record in the order given, because the ordered one may number its vertices
            // differently and could not be compared element by element.
            CheckConversion(frame, plain, given[f], decoder, header);
            kept?.Frame(tag, f, frame, ordered[f], plain, reordered, plainZstd, reorderedZstd, draco);

            var head = FrameRecord.Read(ordered[f], header);
            var givenHead = FrameRecord.Read(given[f], header);
            var decodedTexture = frame.Content.Texture;
            // Undoes the record's stream compression into raw, then decodes raw into floats; the
            // record header supplies both sizes, since raw is as large as the biggest frame needs.
            void OurMesh(byte[] record, FrameRecord h)
            {
                FrameDecoder.DecompressMesh(h, record.AsSpan(FrameRecord.HeaderSize, h.MeshStoredSize), raw.AsSpan(0, h.MeshRawSize), zstd);
                MeshStream.Decode(raw.AsSpan(0, h.MeshRawSize), h, mesh, vertexBuffers);
            }
            // Reads peerVertices, so the same action must have decoded the peer first; it writes
            // the floats into the mesh buffer our own decoder also uses.
            void ToFloats(MeshoptPeer peer)
            {
                var q = frame.Quantized;
                fixed (byte* v = peerVertices)
                fixed (float* pMin = q.PositionMin, pStep = q.PositionStep, uMin = q.UvMin, uStep = q.UvStep, p = mesh.Positions, u = mesh.Uvs, n = mesh.Normals)
                    NativePeers.kb_to_floats(v, peer.VertexCount, pMin, pStep, uMin, uStep, OctahedralNormal.Scale(QuantizedMesh.NormalBits), p, u, n);
            }
            // The index stream starts where the vertex stream ends: with streams of 300 and 100
            // bytes, the slices are 0 to 299 and 300 to 399.
            void Unzstd(MeshoptPeer peer, byte[] packed)
            {
                zstd.Decompress(packed, joined.AsSpan(0, peer.Bytes));
                peer.Decode(joined.AsSpan(0, peer.VertexStream.Length), joined.AsSpan(peer.VertexStream.Length, peer.IndexStream.Length), peerVertices, peerIndices);
            }

            // A case is known below by its index: 0 is our ordered mesh, 3 the whole record, 8 and
            // 10 the reordered peer in floats without and with zstd, 11 Draco. A case inserted in
            // the middle means renumbering the Ratio calls. The actions capture f, which the loop
            // goes on to change, so they must run within this iteration.
            var cases = new (string Name, string Output, double Bytes, Action Decode)[]
            {
                ("4DS mesh stream, ordered for locality (the default)", Floats, head.MeshStoredSize, () => OurMesh(ordered[f], head)),
                ("4DS mesh stream, in the order given", Floats, givenHead.MeshStoredSize, () => OurMesh(given[f], givenHead)),
                ("4DS texture stream", $"{header.TextureByteSize:N0} bytes of DXT1 blocks", head.TextureStoredSize,
                    () => StreamCompression.Decompress(head.TextureCodec, ordered[f].AsSpan(FrameRecord.HeaderSize + head.MeshStoredSize, head.TextureStoredSize), texture, zstd)),
                ("4DS whole frame record", "mesh and texture", ordered[f].Length, () => decoder.Decode(ordered[f], mesh, texture)),
                ("4DS mesh stream and a plain copy of the texture bytes", "mesh, texture copied", 0, () => { OurMesh(ordered[f], head); decodedTexture.CopyTo(texture, 0); }),
                ("meshoptimizer, as given", Quantised, plain.Bytes, () => plain.Decode(peerVertices, peerIndices)),
                ("meshoptimizer, as given, and its output turned into our floats", Floats, plain.Bytes, () => { plain.Decode(peerVertices, peerIndices); ToFloats(plain); }),
                ("meshoptimizer after its reorder", Quantised, reordered.Bytes, () => reordered.Decode(peerVertices, peerIndices)),
                ("meshoptimizer after its reorder, output turned into our floats", Floats, reordered.Bytes, () => { reordered.Decode(peerVertices, peerIndices); ToFloats(reordered); }),
                ("meshoptimizer + zstd 19, as given, into our floats", Floats, plainZstd.Length, () => { Unzstd(plain, plainZstd); ToFloats(plain); }),
                ("meshoptimizer after its reorder + zstd 19, into our floats", Floats, reorderedZstd.Length, () => { Unzstd(reordered, reorderedZstd); ToFloats(reordered); }),
                ("Draco, 16/12/10-bit", "float attributes, u32 indices", draco.Encoded.Length, () => draco.Decode(dracoMesh)),
                ("memory copy of the decoded mesh (bound)", "float attributes, i32 indices (bytes copied)", 0, () =>
                {
                    var m = frame.Mesh;
                    // Positions, UVs and normals are packed end to end: with 1,000 vertices, UVs
                    // start at float 3,000, normals at 5,000, and 8,000 floats are filled.
                    m.Positions.AsSpan(0, m.VertexCount * 3).CopyTo(copy);
                    m.Uvs.AsSpan(0, m.VertexCount * 2).CopyTo(copy.AsSpan(m.VertexCount * 3));
                    m.Normals.AsSpan(0, m.VertexCount * 3).CopyTo(copy.AsSpan(m.VertexCount * 5));
                    m.Indices.AsSpan(0, m.TriangleCount * 3).CopyTo(copyIndices);
                }),
            };
            var ms = Timing.AlternatedMedianMs(cases.Select(c => c.Decode).ToArray(), runs);
            rows ??= cases.Select(c => new Row(c.Name, c.Output)).ToList();
            for (var i = 0; i < cases.Length; i++) (rows[i].Bytes, rows[i].Ms) = (rows[i].Bytes + cases[i].Bytes, rows[i].Ms + ms[i]);

            double Bytes(int i) => cases[i].Bytes;
            // Adds this frame's share of the mean: values 0.90 and 1.10 over two frames add 0.45
            // and 0.55, giving 1.00. It is the mean of the frames' ratios, not the ratio of their
            // totals, so it can differ from what the summed rows suggest.
            void Ratio(string name, double value) => ratios[name] = ratios.GetValueOrDefault(name) + value / frames.Count;
            Ratio("mesh stream size: ours ÷ meshoptimizer after its reorder + zstd 19 (goal 1.00 at most)", Bytes(0) / Bytes(10));
            Ratio("mesh stream size: ours ÷ meshoptimizer as given + zstd 19", Bytes(0) / Bytes(9));
            Ratio("mesh stream size: ours ÷ Draco", Bytes(0) / Bytes(11));
            Ratio("mesh stream size: ours in the order given ÷ ours ordered", Bytes(1) / Bytes(0));
            Ratio("decode into floats: ours ÷ meshoptimizer after its reorder, decode and conversion (goal 1.00 at most)", ms[0] / ms[8]);
            Ratio("decode into floats: ours ÷ meshoptimizer as given, decode and conversion", ms[0] / ms[6]);
            Ratio("decode into floats: ours ÷ meshoptimizer after its reorder + zstd 19, decode and conversion", ms[0] / ms[10]);
            Ratio("decode: ours into floats ÷ meshoptimizer after its reorder, its quantised output alone", ms[0] / ms[7]);
            Ratio("decode: ours ÷ Draco", ms[0] / ms[11]);
            Ratio("decode: ours in the order given ÷ ours ordered", ms[1] / ms[0]);
            // The divisor is case 4, where the texture is merely copied, so the value shows what
            // texture decoding and record handling add to the mesh decode.
            Ratio("whole frame ÷ (mesh decode + plain copy of the texture) (goal 1.20 at most)", ms[3] / ms[4]);
        }
        // Milliseconds become seconds first: 10 frames encoded in 4,000 ms give 2.5 frames per
        // second.
        return new Measured(input, rows!, ratios, frames.Count / (orderedMs / 1000), frames.Count / (givenMs / 1000), frames.Count);
    }

    /// <summary>
    /// meshoptimizer's vertices as given turned into floats must be our decoder's floats bit for bit: the frame coded in the
    /// order given has the same vertices in the same order.
    /// </summary>
    private static unsafe void CheckConversion(BenchFrame frame, MeshoptPeer plain, byte[] givenRecord, FrameDecoder decoder, SequenceHeader header)
    {
        var ours = new MeshData(header.MaxVertices, header.MaxTriangles);
        decoder.Decode(givenRecord, ours, new byte[header.TextureByteSize]);
        var vertices = new byte[plain.Vertices.Length];
        plain.Decode(vertices, new int[plain.Indices.Length]);
        var theirs = new MeshData(plain.VertexCount, 0);
        var q = frame.Quantized;
        fixed (byte* v = vertices)
        fixed (float* pMin = q.PositionMin, pStep = q.PositionStep, uMin = q.UvMin, uStep = q.UvStep, p = theirs.Positions, u = theirs.Uvs, n = theirs.Normals)
            NativePeers.kb_to_floats(v, plain.VertexCount, pMin, pStep, uMin, uStep, OctahedralNormal.Scale(QuantizedMesh.NormalBits), p, u, n);
        // The counts are tested first, so that the slices cover the same vertices. Ours is cut to
        // the count in use because its arrays are sized for the largest frame; the peer's were
        // made for its own count and are compared whole. There is no tolerance: one differing
        // value stops the run before this frame is timed.
        if (ours.VertexCount != plain.VertexCount
            || !ours.Positions.AsSpan(0, ours.VertexCount * 3).SequenceEqual(theirs.Positions)
            || !ours.Uvs.AsSpan(0, ours.VertexCount * 2).SequenceEqual(theirs.Uvs)
            || !ours.Normals.AsSpan(0, ours.VertexCount * 3).SequenceEqual(theirs.Normals))
            throw new InvalidOperationException("meshoptimizer's output turned into floats differs from our decoder's floats");
    }

    /// <summary>
    /// Times a single call; it serves the encodes, while the decode cases go through repeated,
    /// alternated runs.
    /// </summary>
    private static double TimeMs(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
