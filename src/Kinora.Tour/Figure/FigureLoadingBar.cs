using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Volumetric;

namespace Kinora.Tour.Figure;

/// <summary>The figure's loading bar across the screen above the keys: current frame, decoded frames, data read ahead.</summary>
public static class FigureLoadingBar
{
    public const float Height = 14;
    // Above the band of keys at the bottom of the screen.
    public const float Bottom = 82;
    public const float Margin = 16;

    private static readonly Color Track = new(0f, 0f, 0f, 0.5f);
    private static readonly Color Marker = new(1f, 0.85f, 0.2f);
    private static readonly Color Decoded = new(0.3f, 0.75f, 1f, 0.9f);
    private static readonly Color ReadAhead = new(0.6f, 0.6f, 0.65f, 0.8f);

    public static LoadingBar4DS Build(Transform canvas)
    {
        var background = UiFactory.CreateImage(canvas, "Figure loading bar", Track);
        background.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1, 0), new Vector2(Margin, Bottom), new Vector2(-Margin, Bottom + Height));
        var bar = background.SceneObject.AddComponent<LoadingBar4DS>();
        bar._meshBuffer = Piece(background, "Decoded", Decoded, 3);
        bar._chunkBuffer = Piece(background, "Read ahead", ReadAhead, 3);
        bar._currentFrame = Piece(background, "Current frame", Marker, 0);
        return bar;
    }

    /// <summary>A piece anchored at the bar's left edge, inset from its top and bottom.</summary>
    private static RectTransform Piece(Image bar, string name, Color color, float inset)
    {
        var piece = UiFactory.CreateImage(bar.Transform, name, color);
        piece.RaycastTarget = false;
        piece.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1), new Vector2(0, inset), new Vector2(0, -inset));
        piece.RectTransform.Pivot = new Vector2(0, 0.5f);
        return piece.RectTransform;
    }
}
