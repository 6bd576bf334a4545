namespace Kinora.Experience;

/// <summary>The four featured characters whose recordings the visitor discovers.</summary>
public enum Volumetric
{
    Quorlin1 = 0,
    Quorlin2 = 1,
    Ferrow = 2,
    Zemrin = 3,
}
