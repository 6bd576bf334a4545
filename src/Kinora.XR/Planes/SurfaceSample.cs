using System.Numerics;

namespace Kinora.XR;

/// <summary>A point on a room surface that the device's camera picked up as a feature.</summary>
public readonly record struct SurfaceSample(RoomSurface Surface, Vector3 Point);
