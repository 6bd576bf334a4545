using System.Diagnostics;

namespace Kinora.Tour.Bench;

/// <summary>
/// Moments stamped in the frame they happen: conditions checked every frame, whoever runs the frame (the driver or
/// the pointer's own pumping), in the order they are expected, and marks set by the driver or by a callback.
/// </summary>
public sealed class StageClock(Stopwatch clock)
{
    private readonly Queue<(string Name, Func<bool> Reached)> _expected = new();
    private readonly List<(string Stage, TimeSpan At)> _reached = [];

    public void Expect(string stage, Func<bool> reached) => _expected.Enqueue((stage, reached));

    public void Mark(string stage) => _reached.Add((stage, clock.Elapsed));

    public bool Has(string stage) => _reached.Any(r => r.Stage == stage);

    public void Check()
    {
        while (_expected.TryPeek(out var next) && next.Reached()) Mark(_expected.Dequeue().Name);
    }

    /// <summary>Each stage with the time since the one before (the first since the start), in the order they happened.</summary>
    public IReadOnlyList<(string Stage, TimeSpan Took)> Stages()
    {
        var last = TimeSpan.Zero;
        var stages = new List<(string, TimeSpan)>();
        foreach (var (stage, at) in _reached.OrderBy(r => r.At))
        {
            stages.Add((stage, at - last));
            last = at;
        }
        return stages;
    }
}
