using Character = Kinora.Experience.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>The tour's four featured characters as the visitor meets them.</summary>
public static class Characters
{
    public static readonly IReadOnlyList<(Character Character, string Title, string Found)> All =
    [
        (Character.Quorlin1, "Quorlin", "You found Quorlin, who signals with both arms!"),
        (Character.Quorlin2, "Quorlin's twin", "You found Quorlin's twin, who claps along!"),
        (Character.Ferrow, "Ferrow", "You found Ferrow, who bows to every visitor!"),
        (Character.Zemrin, "Zemrin", "You found Zemrin, who cannot stop jumping!"),
    ];

    /// <summary>The character's name as the visitor reads it.</summary>
    public static string TitleOf(Character character) => All.First(c => c.Character == character).Title;

    /// <summary>The file a character's mirrored recording is kept in, in the persistent data folder.</summary>
    public static string RecordingFile(Character character) => character + ".4ds";
}
