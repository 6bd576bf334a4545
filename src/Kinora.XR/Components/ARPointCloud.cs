using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>Feature points the camera currently tracks, in world space, each with a stable identifier.</summary>
public sealed class ARPointCloud : ARTrackable
{
    public IReadOnlyList<Vector3> positions { get; internal set; } = [];
    public IReadOnlyList<ulong> identifiers { get; internal set; } = [];

    /// <summary>Raised when the cloud's points changed.</summary>
    public event Action<ARPointCloud>? updated;

    internal void SetPoints(IReadOnlyList<Vector3> points, IReadOnlyList<ulong> ids)
    {
        positions = points;
        identifiers = ids;
        GuardedCalls.Each(updated, h => h(this), "A point-cloud listener");
    }
}
