using Kinora.Engine;

namespace Kinora.Volumetric;

public partial class Plugin4DS
{
    // Rates over at least half a second. The dates start at the smallest date, so the first measurement spans ages.
    private const double RateIntervalMs = 500;

    private float _decodingFPS;
    private int _lastDecodingId;
    private DateTime _lastDecodingTime = DateTime.MinValue;
    private float _updatingFPS;
    private int _lastUpdatingId;
    private DateTime _lastUpdatingTime = DateTime.MinValue;
    private int _totalFramesPlayed;
    private DateTime _playDate = DateTime.MinValue;

    /// <summary>Frames the codec library delivered per second, measured while <see cref="DebugInfo"/> is on.</summary>
    public float DecodingFPS => _decodingFPS;

    /// <summary>Frames uploaded per second, measured while <see cref="DebugInfo"/> is on.</summary>
    public float UpdatingFPS => _updatingFPS;

    private void MeasureDecodingRate()
    {
        var now = Clock.Now;
        var x = (now - _lastDecodingTime).TotalMilliseconds;
        if (x <= RateIntervalMs && _lastDecodingId != 0) return;
        _decodingFPS = (float)(Math.Abs(_lastModelId - _lastDecodingId) / x * 1000);
        _lastDecodingTime = now;
        _lastDecodingId = _lastModelId;
    }

    private void MeasureUpdatingRate()
    {
        var now = Clock.Now;
        var x = (now - _lastUpdatingTime).TotalMilliseconds;
        _lastUpdatingId++;
        if (x <= RateIntervalMs) return;
        _updatingFPS = (float)(_lastUpdatingId / x * 1000);
        _lastUpdatingTime = now;
        _lastUpdatingId = 0;
    }
}
