/*
 * Places laid-out text by alignment and draws it run by run through NativeText. UI texts enter
 * through the first Draw, which looks up or rebuilds their layout and passes it to the second;
 * overlay text goes to the second with its own layout. The cache is keyed weakly by the Text
 * object, so it does not keep dropped texts alive.
 */
using System.Runtime.CompilerServices;
using Kinora.Engine;
using Kinora.Engine.UI;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Drawing;

/// <summary>Lays out and draws text inside a rectangle; UI texts keep their layout until text, size or width change.</summary>
internal static class TextPainter
{
    private sealed class Cached
    {
        public string? Source;
        public int FontSize;
        public float Width;
        public bool Bold;
        public TextLayout? Layout;
    }

    private static readonly ConditionalWeakTable<Text, Cached> s_cache = new();

    public static void Draw(Text text, Rl.Rectangle area)
    {
        var cached = s_cache.GetValue(text, static _ => new Cached());
        bool bold = text.FontStyle == Kinora.Engine.UI.FontStyle.Bold;
        // Comparing references avoids reading the string; an equal but new string only costs a
        // rebuild. Position, colour and alignment are not compared, as the layout does not depend
        // on them.
        if (cached.Layout is null || !ReferenceEquals(cached.Source, text.Value) || cached.FontSize != text.FontSize
            || cached.Width != area.Width || cached.Bold != bold)
        {
            cached.Source = text.Value;
            cached.FontSize = text.FontSize;
            cached.Width = area.Width;
            cached.Bold = bold;
            cached.Layout = TextLayout.Build(text.Value, text.FontSize, area.Width, bold);
        }
        Draw(cached.Layout, area, text.Alignment, Colors.ToRaylib(text.Color));
    }

    public static void Draw(TextLayout layout, Rl.Rectangle area, TextAnchor alignment, Rl.Color color)
    {
        // Anchors are numbered row by row, three to a row: 5 gives column 2 and row 1, the right
        // edge at middle height.
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => area.Y,
            1 => area.Y + (area.Height - layout.Height) / 2f,
            _ => area.Y + area.Height - layout.Height,
        };
        var plain = layout.Plain.AsSpan();
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            float lineWidth = layout.LineWidths[run.Line];
            float left = column switch
            {
                0 => area.X,
                1 => area.X + (area.Width - lineWidth) / 2f,
                _ => area.X + area.Width - lineWidth,
            };
            // NativeText truncates to whole pixels, so rounding first turns 10.6 into 11, not 10.
            NativeText.Draw(plain.Slice(run.Start, run.Length), MathF.Round(left + run.X),
                MathF.Round(top + run.Line * layout.LineHeight), layout.FontSize, color, run.Bold);
        }
    }
}
