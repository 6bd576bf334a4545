using System.Numerics;

namespace Kinora.Encoder.Generation;

/// <summary>
/// The look and motion of a generated figure: its height and build, its gesture and the colours of its skin,
/// top, trousers and shoes (0 to 1 each).
/// </summary>
public sealed record FigureStyle(string Name, float Height, float Build, Gesture Gesture, Vector3 Skin, Vector3 Top, Vector3 Trousers, Vector3 Shoes)
{
    public static readonly FigureStyle Figure = new("figure", 1f, 1f, Gesture.Wave,
        new(0.93f, 0.76f, 0.62f), new(0.2f, 0.45f, 0.75f), new(0.25f, 0.25f, 0.3f), new(0.1f, 0.08f, 0.06f));

    /// <summary>The tour's four featured characters.</summary>
    public static readonly IReadOnlyList<FigureStyle> Characters =
    [
        new("Quorlin1", 1.06f, 0.9f, Gesture.Signal, new(0.98f, 0.84f, 0.72f), new(0.1f, 0.62f, 0.6f), new(0.85f, 0.82f, 0.72f), new(0.55f, 0.2f, 0.12f)),
        new("Quorlin2", 0.92f, 1.18f, Gesture.Clap, new(0.76f, 0.55f, 0.4f), new(0.86f, 0.28f, 0.16f), new(0.16f, 0.2f, 0.38f), new(0.9f, 0.9f, 0.88f)),
        new("Ferrow", 1.0f, 1.04f, Gesture.Bow, new(0.6f, 0.42f, 0.3f), new(0.3f, 0.55f, 0.22f), new(0.42f, 0.3f, 0.18f), new(0.12f, 0.1f, 0.08f)),
        new("Zemrin", 0.98f, 0.95f, Gesture.Jump, new(0.9f, 0.72f, 0.58f), new(0.5f, 0.24f, 0.66f), new(0.95f, 0.78f, 0.2f), new(0.2f, 0.2f, 0.22f)),
    ];

    public static IEnumerable<string> Names => Characters.Select(c => c.Name).Prepend(Figure.Name);

    /// <summary>A style by its name, ignoring case; null when there is none of that name.</summary>
    public static FigureStyle? Named(string name) =>
        Characters.Prepend(Figure).FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>A box the figure never leaves, feet at y = 0, whatever its gesture.</summary>
    public Vector3 BoundsMin => this == Figure ? FigureField.BoundsMin : new Vector3(-0.75f * Width, 0f, -0.6f * Width);

    public Vector3 BoundsMax => this == Figure ? FigureField.BoundsMax : new Vector3(0.75f * Width, (1.9f + JumpHeight) * Height, 0.6f * Width);

    internal const float JumpHeight = 0.14f;

    private float Width => Height * MathF.Max(1f, Build);
}
