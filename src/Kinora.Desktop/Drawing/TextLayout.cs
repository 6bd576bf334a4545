/*
 * Turns a string into positioned runs that TextPainter draws. Build strips the tags into plain
 * text plus one bold flag per character, then Wrap finds the line ends, and EndLine splits a line
 * into runs of equal boldness and records its width. Runs hold indexes into Plain, and a run's
 * line number is also the index of its width, so lines must be ended in order. Widths come from
 * NativeText in raylib's font, so layout belongs after the window has opened.
 */
namespace Kinora.Desktop.Drawing;

/// <summary>
/// Text broken into lines that fit a width, with rich-text tags taken out. "&lt;b&gt;" and "&lt;/b&gt;" switch
/// bold runs; other tags ("&lt;i&gt;", "&lt;color=...&gt;", "&lt;size=...&gt;") are dropped, their text kept.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// X is the offset from the line's left edge, before alignment.
    /// </summary>
    public readonly record struct Run(int Line, int Start, int Length, float X, bool Bold);

    private readonly List<Run> _runs = [];
    private readonly List<float> _lineWidths = [];

    private TextLayout(string plain, int fontSize)
    {
        Plain = plain;
        FontSize = fontSize;
        LineHeight = (int)MathF.Ceiling(fontSize * 1.2f);
    }

    public string Plain { get; }
    public int FontSize { get; }
    public int LineHeight { get; }
    public IReadOnlyList<Run> Runs => _runs;
    public IReadOnlyList<float> LineWidths => _lineWidths;
    public int LineCount => _lineWidths.Count;
    public float Height => LineCount * LineHeight;

    public static TextLayout Build(string text, int fontSize, float maxWidth, bool bold)
    {
        var (plain, boldFlags) = StripTags(text, bold);
        var layout = new TextLayout(plain, fontSize);
        // A width of zero or less turns wrapping off.
        layout.Wrap(boldFlags, maxWidth <= 0 ? float.MaxValue : maxWidth);
        return layout;
    }

    private void Wrap(bool[] boldFlags, float maxWidth)
    {
        int line = 0, lineStart = 0, i = 0;
        var span = Plain.AsSpan();
        int lastFit = -1;
        // The pass at span.Length ends the last line, so empty text still gives one line.
        while (i <= span.Length)
        {
            bool end = i == span.Length;
            if (end || span[i] == '\n')
            {
                EndLine(line++, lineStart, i, boldFlags);
                lineStart = i + 1;
                lastFit = -1;
                i++;
                continue;
            }
            if (span[i] == ' ' || i == span.Length - 1 || span[i + 1] is ' ' or '\n')
            {
                int wordEnd = span[i] == ' ' ? i : i + 1;
                // Example with room for five equal characters in "aa bb cc": at the end of "cc"
                // the line is too wide and lastFit is 5, so "aa bb" ends there and "cc" starts at
                // 6. A word with no earlier space on its line stays whole and overflows.
                if (NativeText.Measure(span[lineStart..wordEnd], FontSize) > maxWidth && lastFit > lineStart)
                {
                    // Break at the last space that still fit; the word starts the next line.
                    EndLine(line++, lineStart, lastFit, boldFlags);
                    lineStart = lastFit + 1;
                }
                if (span[i] == ' ') lastFit = i;
            }
            i++;
        }
    }

    private void EndLine(int line, int start, int end, bool[] boldFlags)
    {
        var span = Plain.AsSpan();
        int runStart = start;
        for (int i = start; i <= end; i++)
        {
            // At end the index is past the line, so its flag is not read and the last run is
            // closed.
            if (i < end && boldFlags[i] == boldFlags[runStart]) continue;
            if (i > runStart)
            {
                // MeasureText leaves out the gap after the last glyph, so it is added back: 2
                // pixels at size 20.
                float x = runStart == start ? 0 : NativeText.Measure(span[start..runStart], FontSize) + Math.Max(1, FontSize / 10);
                _runs.Add(new Run(line, runStart, i - runStart, x, boldFlags[runStart]));
            }
            runStart = i;
        }
        _lineWidths.Add(NativeText.Measure(span[start..end], FontSize));
    }

    private static (string Plain, bool[] Bold) StripTags(string text, bool bold)
    {
        var plain = new System.Text.StringBuilder(text.Length);
        var flags = new List<bool>(text.Length);
        // A bold style counts as one open tag.
        int depth = bold ? 1 : 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && TagLength(text, i) is var length and > 0)
            {
                var tag = text.AsSpan(i + 1, length - 2);
                if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) depth++;
                else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) depth = Math.Max(0, depth - 1);
                // The loop adds the last step: "<b>" has length 3, so i moves by 2 here.
                i += length - 1;
                continue;
            }
            plain.Append(text[i]);
            flags.Add(depth > 0);
        }
        return (plain.ToString(), [.. flags]);
    }

    /// <summary>Length of a known rich-text tag starting at <paramref name="at"/>, or 0 when the '&lt;' is plain text.</summary>
    private static int TagLength(string text, int at)
    {
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return 0;
        var name = text.AsSpan(at + 1, close - at - 1).TrimStart('/');
        int equals = name.IndexOf('=');
        if (equals >= 0) name = name[..equals];
        return name is "b" or "i" or "color" or "size" ? close - at + 1 : 0;
    }
}
