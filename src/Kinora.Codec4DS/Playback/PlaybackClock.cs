using System.Diagnostics;

namespace Kinora.Codec4DS.Playback;

/// <summary>Playback position in frame periods, advanced by the wall clock at frame rate times speed while playing.</summary>
public sealed class PlaybackClock(float frameRate)
{
    private double _origin;
    private long _originTicks = Stopwatch.GetTimestamp();
    private bool _playing;
    private double _speed = 1;

    public bool Playing => _playing;

    public double Position => _playing ? _origin + Stopwatch.GetElapsedTime(_originTicks).TotalSeconds * frameRate * _speed : _origin;

    public void SetPlaying(bool playing)
    {
        Rebase();
        _playing = playing;
    }

    /// <summary>Negative rates are taken as 0 (the clock holds still): playback order is the schedule's business.</summary>
    public void SetSpeed(float speed)
    {
        Rebase();
        _speed = float.IsFinite(speed) ? Math.Max(speed, 0) : 0;
    }

    public void Reset()
    {
        _origin = 0;
        _originTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Pulls the position back to <paramref name="step"/> if it ran past it; true if it did.</summary>
    public bool HoldAt(double step)
    {
        if (Position <= step) return false;
        MoveTo(step);
        return true;
    }

    /// <summary>Moves the position on to <paramref name="step"/> if it is short of it.</summary>
    public void AdvanceTo(double step)
    {
        if (Position < step) MoveTo(step);
    }

    private void MoveTo(double step)
    {
        _origin = step;
        _originTicks = Stopwatch.GetTimestamp();
    }

    private void Rebase()
    {
        _origin = Position;
        _originTicks = Stopwatch.GetTimestamp();
    }
}
