using Character = Kinora.Experience.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>The tour's four featured characters as the visitor meets them.</summary>
public static class Characters
{
    public static readonly IReadOnlyList<(Character Character, string Found)> All =
    [
        (Character.Quorlin1, "You found Quorlin, who signals with both arms!"),
        (Character.Quorlin2, "You found Quorlin's twin, who claps along!"),
        (Character.Ferrow, "You found Ferrow, who bows to every visitor!"),
        (Character.Zemrin, "You found Zemrin, who cannot stop jumping!"),
    ];
}
