namespace Kinora.Codec4DS.Playback;

/// <summary>One delivery in playback order: the step counts frame periods from the start (or the last seek).</summary>
public readonly record struct ScheduledFrame(long Step, int Frame, bool Hidden);

/// <summary>
/// Walks frame numbers in playback order over the active range, wrapping, turning or ending at its end by the mode.
/// Call <see cref="Restart"/> before the first <see cref="TryNext"/>.
/// </summary>
public sealed class PlaybackSchedule(int first, int last, OutRangeMode mode)
{
    private long _step;
    private int _frame;
    private int _direction = 1;
    private bool _hidePending;
    private bool _ended;

    public int First => first;
    public int Last => last;

    /// <summary>Starts over from <paramref name="frame"/>, held inside the active range.</summary>
    public void Restart(int frame)
    {
        _step = 0;
        _frame = Math.Clamp(frame, first, last);
        _direction = 1;
        _hidePending = false;
        _ended = false;
    }

    /// <summary>The next delivery, or false once the schedule has ended (stop and hide modes).</summary>
    public bool TryNext(out ScheduledFrame next)
    {
        next = default;
        if (_ended) return false;
        if (_hidePending)
        {
            next = new ScheduledFrame(_step, last + 1, Hidden: true);
            _ended = true;
            return true;
        }
        next = new ScheduledFrame(_step++, _frame, Hidden: false);
        Advance();
        return true;
    }

    private void Advance()
    {
        if (_direction > 0 && _frame == last)
        {
            switch (mode)
            {
                case OutRangeMode.Reverse when first < last:
                    _direction = -1;
                    _frame--;
                    break;
                case OutRangeMode.Stop:
                    _ended = true;
                    break;
                case OutRangeMode.Hide:
                    _hidePending = true;
                    break;
                default:
                    _frame = first;
                    break;
            }
        }
        else if (_direction < 0 && _frame == first)
        {
            _direction = 1;
            _frame = Math.Min(last, first + 1);
        }
        else
        {
            _frame += _direction;
        }
    }
}
