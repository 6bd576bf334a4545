namespace Kinora.Encoder.Commands;

/// <summary>
/// Shows how far a long command has got on standard error, leaving standard output to the result. On a terminal one
/// line is rewritten in place; into a file or a pipe, a line goes out at each tenth of the way.
/// </summary>
public sealed class ProgressLine(string activity, TextWriter writer, bool rewrite) : IProgress<FramesDone>, IDisposable
{
    private int _lastTenth = -1;
    private bool _lineOpen;

    public static ProgressLine OnStandardError(string activity) => new(activity, Console.Error, rewrite: !Console.IsErrorRedirected);

    public void Report(FramesDone value)
    {
        var text = $"{activity}: frame {value.Done} of {value.Total}";
        if (rewrite)
        {
            writer.Write('\r' + text);
            _lineOpen = value.Done < value.Total;
            if (!_lineOpen) writer.WriteLine();
            return;
        }
        var tenth = value.Done * 10 / Math.Max(1, value.Total);
        if (tenth == _lastTenth) return;
        _lastTenth = tenth;
        writer.WriteLine(text);
    }

    /// <summary>Ends a line left open by a run that stopped early, so that its error starts on a line of its own.</summary>
    public void Dispose()
    {
        if (_lineOpen) writer.WriteLine();
        _lineOpen = false;
    }
}
