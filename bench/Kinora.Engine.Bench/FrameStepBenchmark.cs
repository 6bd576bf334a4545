/*
 * Measures the engine's per-frame cost without a window. Setup fills a headless host with objects
 * that each carry a Spinner, and each measured call advances that same scene by a sixtieth of a
 * second.
 */
using BenchmarkDotNet.Attributes;
using Kinora.Engine;

namespace Kinora.Engine.Bench;

/// <summary>One frame of a scene with many objects, each with one per-frame component.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private EngineHost _host = null!;

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create();
        for (var i = 0; i < Objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StepOneFrame() => _host.Engine.Step(1f / 60f);

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Moves every object, so no step finds its transforms unchanged.
        /// </summary>
        protected override void Update() => Transform.LocalPosition += System.Numerics.Vector3.UnitX * Time.DeltaTime;
    }
}
