/*
 * Replays the recorded overlay commands in list order, so later ones cover earlier ones. Their
 * rectangles already have a top-left origin and are used without flipping, unlike those of the
 * canvases. Text is laid out anew on each draw and passed to TextPainter's layout overload, with
 * no cache.
 */
using Kinora.Engine;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Drawing;

/// <summary>Draws the frame's overlay boxes and labels above everything; labels are clipped to their rectangles.</summary>
internal static class OverlayRenderer
{
    public static void Draw(IReadOnlyList<OverlayCommand> commands)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var r = command.Rect;
            var area = new Rl.Rectangle(r.X, r.Y, r.Width, r.Height);
            var color = Colors.ToRaylib(command.Style.TextColor);
            if (command.Kind == OverlayCommandKind.Box)
            {
                Rl.Raylib.DrawRectangleRec(area, Colors.ToRaylib(OverlayStyle.BoxColor));
                if (command.Text.Length > 0)
                {
                    var layout = TextLayout.Build(command.Text, command.Style.FontSize, r.Width, command.Style.Bold);
                    // Starting three pixels down keeps the text off the box's top edge; it is not
                    // clipped.
                    TextPainter.Draw(layout, new Rl.Rectangle(r.X, r.Y + 3, r.Width, r.Height), Kinora.Engine.UI.TextAnchor.UpperCenter, color);
                }
                continue;
            }
            // Opening the scissor flushes raylib's batch, so shapes queued before it are not cut.
            Rl.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            var label = TextLayout.Build(command.Text, command.Style.FontSize, r.Width, command.Style.Bold);
            TextPainter.Draw(label, area, Kinora.Engine.UI.TextAnchor.UpperLeft, color);
            Rl.Raylib.EndScissorMode();
        }
    }
}
