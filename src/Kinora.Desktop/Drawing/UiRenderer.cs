/*
 * Draws the UI in one pass over a draw list that is rebuilt at the start of Draw. Items carry a
 * graphic and a clip rectangle in engine space, which Flat turns over for raylib, and DrawGraphic
 * picks the drawing by the graphic's type. The expanded drop-down comes last and outside any clip,
 * so its rows can reach beyond a clipped area. The screen size is read from Screen, which the host
 * updates before it steps the engine.
 */
using Kinora.Desktop.Gpu;
using Kinora.Engine;
using Kinora.Engine.UI;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Drawing;

/// <summary>Draws the canvases over the scene, bottom to top, with clipping, and an open drop-down list on top.</summary>
internal sealed class UiRenderer
{
    private static readonly Rl.Color ListBackground = new(250, 250, 250, 255);
    private static readonly Rl.Color ListSelected = new(200, 220, 250, 255);

    private readonly GpuContext _context;
    private readonly UiDrawList _drawList = new();

    public UiRenderer(GpuContext context) => _context = context;

    public void Draw()
    {
        int screenHeight = Screen.Height;
        var screen = new Rect(0, 0, Screen.Width, screenHeight);
        _drawList.Build();
        for (int i = 0; i < _drawList.Count; i++)
        {
            var item = _drawList[i];
            // A clip equal to the whole screen needs no scissor, which would flush raylib's batch.
            bool clipped = item.Clip != screen;
            if (clipped)
            {
                // An empty clip hides the item; the skip comes before the scissor opens, so Begin
                // and End stay paired.
                if (item.Clip.Width <= 0 || item.Clip.Height <= 0) continue;
                var clip = Flat.ToTopLeft(item.Clip, screenHeight);
                Rl.Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            DrawGraphic(item.Graphic, screenHeight);
            if (clipped) Rl.Raylib.EndScissorMode();
        }
        if (UiRegistry.Current.ExpandedDropdown is { IsActiveAndEnabled: true } open)
            DrawOptions(open, screenHeight);
    }

    private void DrawGraphic(Graphic graphic, int screenHeight)
    {
        var tint = Colors.ToRaylib(graphic.Color);
        switch (graphic)
        {
            case Image image:
            {
                var (rect, uv) = image.VisiblePart();
                var destination = Flat.ToTopLeft(rect, screenHeight);
                // An image without a texture is a plain rectangle in its colour.
                if (image.Texture is null) Rl.Raylib.DrawRectangleRec(destination, tint);
                else Flat.DrawTexture(Flat.Wrap(GpuTextures.Resolve(image.Texture, _context)), uv, destination, tint);
                break;
            }
            case RawImage raw:
                Flat.DrawTexture(Flat.Wrap(GpuTextures.Resolve(raw.Texture, _context)), raw.UVRect,
                    Flat.ToTopLeft(raw.RectTransform.ScreenRect, screenHeight), tint);
                break;
            case Text text:
                TextPainter.Draw(text, Flat.ToTopLeft(text.RectTransform.ScreenRect, screenHeight));
                break;
        }
    }

    private static void DrawOptions(Dropdown dropdown, int screenHeight)
    {
        // Without a caption, the rows use size 14 and black.
        int fontSize = dropdown.CaptionText?.FontSize ?? 14;
        var color = Colors.ToRaylib(dropdown.CaptionText?.Color ?? Kinora.Engine.Color.Black);
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var row = Flat.ToTopLeft(dropdown.OptionRect(i), screenHeight);
            Rl.Raylib.DrawRectangleRec(row, i == dropdown.Value ? ListSelected : ListBackground);
            Rl.Raylib.DrawRectangleLinesEx(row, 1f, Rl.Color.LightGray);
            // Centred by font size: a row 30 high with size 14 puts the text 8 pixels down.
            NativeText.Draw(dropdown.Options[i], row.X + 10, row.Y + (row.Height - fontSize) / 2f, fontSize, color, bold: false);
        }
    }
}
