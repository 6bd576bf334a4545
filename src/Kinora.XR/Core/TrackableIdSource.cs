namespace Kinora.XR;

/// <summary>Hands out unique non-zero trackable ids; seeded so a scripted run sees the same ids every time.</summary>
public sealed class TrackableIdSource
{
    private readonly Random _random;
    private readonly HashSet<TrackableId> _issued = new();

    public TrackableIdSource(int seed) => _random = new Random(seed);

    public TrackableId Next()
    {
        while (true)
        {
            var id = new TrackableId((ulong)_random.NextInt64() | 1UL << 63, (ulong)_random.NextInt64());
            if (_issued.Add(id)) return id;
        }
    }
}
