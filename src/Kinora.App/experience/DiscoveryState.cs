namespace Kinora.Experience;

/// <summary>Which recordings the visitor has completed in this run of the app; kept in memory only.</summary>
public sealed class DiscoveryState
{
    public Dictionary<Volumetric, bool> FoundState { get; } = new()
    {
        [Volumetric.Ferrow] = false,
        [Volumetric.Zemrin] = false,
        [Volumetric.Quorlin1] = false,
        [Volumetric.Quorlin2] = false,
    };

    public Volumetric LastCompleted { get; set; } = Volumetric.Quorlin1;
}
