/*
 * Measures a window frame with many separate meshes in view. Setup opens one WindowBench and fills
 * its scene, and the benchmark then draws that unchanged scene again and again.
 */
using BenchmarkDotNet.Attributes;
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Desktop.Bench;

/// <summary>One window frame drawing 500 small meshes, each its own cube with its own material.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class ManyMeshesBenchmark
{
    private WindowBench _bench = null!;

    [Params(500)]
    public int Meshes;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new WindowBench();
        for (int i = 0; i < Meshes; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube, "Cube" + i);
            // Rows of 25, one unit apart: i = 27 stands at x = -10, y = -9. 500 cubes make 20
            // rows.
            cube.Transform.Position = new Vector3(i % 25 - 12f, i / 25 - 10f, 4f);
            cube.Transform.LocalScale = new Vector3(0.6f);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = new Color(i % 7 / 7f, 0.6f, 0.8f) };
        }
        // First-frame work is done here, outside the measurement.
        for (int i = 0; i < 3; i++) _bench.Frame();
    }

    [Benchmark]
    public void Frame() => _bench.Frame();

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();
}
