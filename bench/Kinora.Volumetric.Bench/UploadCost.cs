/*
 * Times the player's handling of each new frame and, right after it, a bare copy of equally large
 * buffers, then prints both and their ratio. A scene with one figure is built with a mark
 * component on either side of the player, and the engine is stepped until enough new frames have
 * been measured. The marks supply the time and allocation readings, and the player's event tells
 * which steps carried a new frame.
 */
using System.Diagnostics;
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Volumetric.Bench;

/// <summary>
/// The player's main-thread cost per new frame (copying the decoded frame into a mesh and a texture and handing
/// them on) against a plain copy of the same bytes into arrays of the same sizes, measured side by side in one run.
/// </summary>
public static class UploadCost
{
    public static void Run(int frames)
    {
        var path = BenchMedia.TourFigure();
        using var host = EngineHost.Create();
        host.Engine.Clock = new SystemWallClock();
        Plugin4DS? player = null;
        FrameMark? before = null, after = null;
        // The order of these components matters: the player must sit between the two marks, or
        // their difference no longer covers its update.
        host.LoadScene("Bench", _ =>
        {
            var figure = new SceneObject("Figure");
            figure.AddComponent<MeshFilter>();
            figure.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit);
            before = figure.AddComponent<FrameMark>();
            player = figure.AddComponent<Plugin4DS>();
            player.SequenceName = path;
            after = figure.AddComponent<FrameMark>();
        });
        var source = player!.DataSource ?? throw new InvalidOperationException($"{path} did not open");
        var uploads = new List<double>();
        var allocated = new List<long>();
        var uploaded = false;
        // Raised during a step, this separates steps that delivered a frame from those that only
        // polled.
        player.OnNewModel += () => uploaded = true;

        // A plain copy of the same bytes: the five buffers into arrays of their own.
        var (v, t) = (source.MaxVertices, source.MaxTriangles);
        var textureBytes = Plugin4DS.TextureBufferSize(source.TextureFormat, source.TextureSize);
        // Arrays are sized by the source's capacity and allocated once, so the timed copies
        // allocate nothing.
        var (fromV, toV) = (new Vector3[v], new Vector3[v]);
        var (fromUv, toUv) = (new Vector2[v], new Vector2[v]);
        var (fromN, toN) = (new Vector3[v], new Vector3[v]);
        var (fromI, toI) = (new int[3 * t], new int[3 * t]);
        var (fromT, toT) = (new byte[textureBytes], new byte[textureBytes]);
        var copies = new List<double>();

        // Ends the run if new frames come too slowly, in which case fewer are measured than were
        // asked for.
        var deadline = DateTime.UtcNow.AddMinutes(5);
        var warmUp = 10;
        while (uploads.Count < frames && DateTime.UtcNow < deadline)
        {
            uploaded = false;
            host.Step();
            if (!uploaded) continue;
            // Only steps with a new frame use up the warm-up, so exactly ten uploads are discarded
            // before measuring.
            if (warmUp-- > 0) continue;
            uploads.Add(Stopwatch.GetElapsedTime(before!.Ticks, after!.Ticks).TotalMicroseconds);
            // The counter is per thread, so allocations made by other threads are not included.
            allocated.Add(after.AllocatedBytes - before.AllocatedBytes);

            // Copying straight after each upload puts both measurements under the same machine
            // conditions and keeps the two lists equally long.
            var start = Stopwatch.GetTimestamp();
            fromV.AsSpan().CopyTo(toV);
            fromUv.AsSpan().CopyTo(toUv);
            fromI.AsSpan().CopyTo(toI);
            fromN.AsSpan().CopyTo(toN);
            fromT.AsSpan().CopyTo(toT);
            copies.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }

        // Position, texture coordinate and normal take 12 + 8 + 12 = 32 bytes a vertex, so 60,000
        // vertices need 1,920,000 bytes. Indices are three 4-byte integers a triangle.
        var bytes = (long)v * (12 + 8 + 12) + 3L * t * 4 + textureBytes;
        Console.WriteLine($"sequence: {path}");
        Console.WriteLine($"capacity: {v} vertices, {t} triangles, {source.TextureSize}px {source.TextureFormat} ({bytes / 1048576.0:F1} MiB per frame)");
        Console.WriteLine($"frames measured: {uploads.Count}");
        Console.WriteLine($"player upload: median {Stats.Median(uploads):F0} us, p90 {Stats.Percentile(uploads, 90):F0} us");
        Console.WriteLine($"plain copy:    median {Stats.Median(copies):F0} us, p90 {Stats.Percentile(copies, 90):F0} us");
        Console.WriteLine($"ratio of medians: {Stats.Median(uploads) / Stats.Median(copies):F2}");
        // DefaultIfEmpty makes the maximum 0 when nothing was measured, where Max alone would
        // throw.
        Console.WriteLine($"bytes allocated per upload: max {allocated.DefaultIfEmpty().Max()}, total {allocated.Sum()}");
    }
}
