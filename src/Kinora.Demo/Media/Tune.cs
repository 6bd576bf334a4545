namespace Kinora.Demo.Media;

/// <summary>A character's signature tune: a looping phrase of notes (semitones above the root), its tempo and its tone.</summary>
public sealed record Tune(string Name, double RootHz, int[] Notes, double BeatsPerSecond, double Brightness)
{
    public static readonly IReadOnlyList<Tune> All =
    [
        new("figure", 261.63, [0, 4, 7, 12, 7, 4], 3, 0.3),
        new("Quorlin1", 293.66, [0, 2, 4, 7, 9, 7, 4, 2], 4, 0.2),
        new("Quorlin2", 220.00, [0, 0, 7, 7, 5, 5, 3, 3], 4, 0.6),
        new("Ferrow", 174.61, [0, 3, 5, 7, 5, 3], 2, 0.4),
        new("Zemrin", 329.63, [0, 7, 12, 7, 0, 12], 5, 0.5),
    ];

    public static Tune? Named(string name) => All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));
}
