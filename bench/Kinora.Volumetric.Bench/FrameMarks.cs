using System.Diagnostics;
using Kinora.Engine;

namespace Kinora.Volumetric.Bench;

/// <summary>
/// Timestamps taken by components at points of the frame: one added before a player runs its per-frame call first
/// of the two, one added after it runs second, so the pair brackets the player's upload.
/// </summary>
public sealed class FrameMark : Component
{
    public long Ticks;
    public long AllocatedBytes;
    public long LateTicks;

    protected override void Update()
    {
        Ticks = Stopwatch.GetTimestamp();
        AllocatedBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    protected override void LateUpdate() => LateTicks = Stopwatch.GetTimestamp();
}
