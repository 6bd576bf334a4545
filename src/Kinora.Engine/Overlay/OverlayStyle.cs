namespace Kinora.Engine;

/// <summary>How overlay text looks. Colours and sizes other than the bold white style are the platform's defaults.</summary>
public sealed record OverlayStyle(Color TextColor, int FontSize, bool Bold)
{
    public static OverlayStyle Default { get; } = new(new Color(0.9f, 0.9f, 0.9f), 12, false);
    public static OverlayStyle BoldWhite { get; } = new(Color.White, 12, true);

    /// <summary>Fill of a box behind its text.</summary>
    public static Color BoxColor { get; } = new(0.1f, 0.1f, 0.1f, 0.7f);
}
