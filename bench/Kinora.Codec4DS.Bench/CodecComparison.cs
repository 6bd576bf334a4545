using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Bench;

/// <summary>Sizes and one-thread decode times of our mesh stream and the peer codecs on the same frames, as one table.</summary>
public static class CodecComparison
{
    private sealed record Row(string Codec, double Bytes, double DecodeMs, string Output);

    private sealed record Variant(string Name, List<byte[]> Records, List<FrameRecord> Heads);

    /// <summary>
    /// Each round runs the peers and then ours; a row keeps its fastest round, so that a burst of load from elsewhere
    /// on the machine does not decide the comparison.
    /// </summary>
    public static void Run(int frameCount, int runs, int rounds)
    {
        var work = Path.Combine(Path.GetTempPath(), "kinora-codec-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine($"generating {frameCount} frames of about {BenchFrames.Vertices} vertices, {BenchFrames.TextureEdge}x{BenchFrames.TextureEdge} texture...");
            var (frames, header) = BenchFrames.Generate(frameCount);
            BenchFrames.Export(frames, work);
            Console.WriteLine($"vertices per frame {frames.Average(f => f.Mesh.VertexCount):F0}, triangles {frames.Average(f => f.Mesh.TriangleCount):F0}; encoding...");
            var variants = new[]
            {
                Encode("planes each by zstd 19 or LZ4, the default", frames, header, new EncoderOptions()),
                Encode("planes by zstd 19 where it saves 15 % over LZ4, smaller and slower", frames, header, new EncoderOptions { ZstdMinSaving = 0.15 }),
                Encode("every plane by zstd 19 with its own shortest match, the smallest", frames, header, new EncoderOptions { ZstdMinSaving = 0, ZstdMinMatch = 0 }),
                Encode("whole stream by zstd 19", frames, header, new EncoderOptions { MeshCodec = StreamCodec.Zstd }),
                Encode("all LZ4", frames, header, new EncoderOptions { MeshCodec = StreamCodec.Lz4 }),
            };

            List<Row>? best = null;
            var node = "";
            for (var round = 1; round <= rounds; round++)
            {
                Console.WriteLine($"round {round} of {rounds}: the peers under node, then ours...");
                var peers = PeerRunner.Run(work, runs);
                node = peers.Node;
                var rows = new List<Row>();
                rows.AddRange(Ours(variants[0], header, runs));
                rows.AddRange(variants.Skip(1).Select(v => Ours(v, header, runs).First()));
                rows.AddRange(Meshopt("meshoptimizer vertex+index codecs", peers.Meshopt));
                rows.AddRange(Meshopt("meshoptimizer after its reorderMesh", peers.MeshoptReordered));
                rows.Add(ZstdAfter("meshoptimizer + zstd 19", work, "meshopt", peers.Meshopt, runs));
                rows.Add(ZstdAfter("meshoptimizer after reorderMesh + zstd 19", work, "meshopt-reordered", peers.MeshoptReordered, runs));
                rows.Add(new Row("Draco (draco3d), 16/12/10-bit", peers.Draco.Average(d => d.Bytes), peers.Draco.Average(d => d.DecodeMs), "float attributes, u32 indices"));
                rows.Add(CopyBound(frames, runs));
                best = best is null ? rows : best.Zip(rows, (a, b) => a.DecodeMs <= b.DecodeMs ? a : b).ToList();
            }

            Console.WriteLine();
            Console.WriteLine($"{frameCount} frames, median of {runs} decodes per frame, averaged over the frames, fastest of {rounds} rounds; one thread; node {node} for the peers");
            Console.WriteLine();
            Console.WriteLine("| Codec | Bytes per frame | Decode per frame (ms) | Decoded into |");
            Console.WriteLine("| --- | ---: | ---: | --- |");
            foreach (var r in best!) Console.WriteLine($"| {r.Codec} | {r.Bytes:N0} | {r.DecodeMs:F2} | {r.Output} |");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static Variant Encode(string name, List<BenchFrame> frames, SequenceHeader header, EncoderOptions options)
    {
        var records = frames.Select(f => FrameEncoder.Encode(f.Content, header.TextureByteSize, options)).ToList();
        return new Variant(name, records, records.Select(r => FrameRecord.Read(r, header)).ToList());
    }

    private static IEnumerable<Row> Ours(Variant variant, SequenceHeader header, int runs)
    {
        using var zstd = new ZstdDecoder();
        var mesh = new MeshData(header.MaxVertices, header.MaxTriangles);
        var raw = new byte[MeshStream.MaxSize(header.MaxVertices, header.MaxTriangles)];
        var texture = new byte[header.TextureByteSize];
        double meshMs = 0, unpackMs = 0, textureMs = 0, recordMs = 0;
        using var decoder = new FrameDecoder(header);
        var (records, heads) = (variant.Records, variant.Heads);
        for (var f = 0; f < records.Count; f++)
        {
            var (record, head) = (records[f], heads[f]);
            var stored = record.AsMemory(FrameRecord.HeaderSize, head.MeshStoredSize);
            var storedTexture = record.AsMemory(FrameRecord.HeaderSize + head.MeshStoredSize, head.TextureStoredSize);
            meshMs += Timing.MedianMs(() =>
            {
                FrameDecoder.DecompressMesh(head, stored.Span, raw.AsSpan(0, head.MeshRawSize), zstd);
                MeshStream.Decode(raw.AsSpan(0, head.MeshRawSize), head, mesh);
            }, runs);
            unpackMs += Timing.MedianMs(() => MeshStream.Decode(raw.AsSpan(0, head.MeshRawSize), head, mesh), runs);
            textureMs += Timing.MedianMs(() => StreamCompression.Decompress(head.TextureCodec, storedTexture.Span, texture, zstd), runs);
            recordMs += Timing.MedianMs(() => decoder.Decode(record, mesh, texture), runs);
        }
        var n = records.Count;
        yield return new Row($"4DS mesh stream, {variant.Name}", heads.Average(h => h.MeshStoredSize), meshMs / n, "float positions, UVs, normals, i32 indices");
        yield return new Row("  of which the unpacking after the compressor", heads.Average(h => h.MeshRawSize), unpackMs / n, "(raw stream size)");
        yield return new Row("4DS texture stream (DXT1, zstd 19)", heads.Average(h => h.TextureStoredSize), textureMs / n, $"{header.TextureByteSize:N0} bytes of DXT1 blocks");
        yield return new Row("4DS whole frame record", records.Average(r => r.Length), recordMs / n, "mesh and texture");
    }

    /// <summary>
    /// meshoptimizer's decode as a native caller would meet it (the WebAssembly calls alone, reading the source in place
    /// and writing the caller's buffers), then the whole JS call, which also copies the source into WebAssembly memory
    /// and the result back out.
    /// </summary>
    private static IEnumerable<Row> Meshopt(string name, MeshoptResult[] decoded)
    {
        var bytes = decoded.Average(m => m.VertexBytes + m.IndexBytes);
        yield return new Row($"{name} (WebAssembly decode alone)", bytes, decoded.Average(m => m.CoreMs), "16-byte quantised vertices, u32 indices");
        yield return new Row($"{name} (whole JS call, with its copies in and out of WebAssembly memory)", bytes, decoded.Average(m => m.DecodeMs), "16-byte quantised vertices, u32 indices");
    }

    /// <summary>The meshoptimizer output compressed whole by zstd: its size, and zstd's decode time added to meshoptimizer's WebAssembly decode alone.</summary>
    private static Row ZstdAfter(string name, string work, string tag, MeshoptResult[] decoded, int runs)
    {
        using var zstd = new ZstdDecoder();
        double bytes = 0, ms = 0;
        for (var f = 0; f < decoded.Length; f++)
        {
            var streams = File.ReadAllBytes(Path.Combine(work, $"frame{f:D3}.{tag}"));
            var packed = StreamCompression.Compress(StreamCodec.Zstd, streams, 19);
            var target = new byte[streams.Length];
            bytes += packed.Length;
            ms += Timing.MedianMs(() => zstd.Decompress(packed, target), runs) + decoded[f].CoreMs;
        }
        return new Row(name, bytes / decoded.Length, ms / decoded.Length, "as above, zstd time (libzstd) added to the WebAssembly decode alone");
    }

    /// <summary>What every decoder must at least do: write the decoded float mesh once, as the copy into the caller's buffers does.</summary>
    private static Row CopyBound(List<BenchFrame> frames, int runs)
    {
        double ms = 0, bytes = 0;
        foreach (var frame in frames)
        {
            var m = frame.Mesh;
            var floats = new float[m.VertexCount * 8];
            var indices = new int[m.TriangleCount * 3];
            bytes += floats.Length * 4 + indices.Length * 4;
            ms += Timing.MedianMs(() =>
            {
                m.Positions.AsSpan(0, m.VertexCount * 3).CopyTo(floats);
                m.Uvs.AsSpan(0, m.VertexCount * 2).CopyTo(floats.AsSpan(m.VertexCount * 3));
                m.Normals.AsSpan(0, m.VertexCount * 3).CopyTo(floats.AsSpan(m.VertexCount * 5));
                m.Indices.AsSpan(0, m.TriangleCount * 3).CopyTo(indices);
            }, runs);
        }
        return new Row("memory copy of the decoded mesh (bound)", bytes / frames.Count, ms / frames.Count, "float attributes, i32 indices (bytes copied)");
    }
}
