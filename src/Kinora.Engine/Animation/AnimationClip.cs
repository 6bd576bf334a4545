namespace Kinora.Engine.Animation;

/// <summary>Keyframed curves and events over a stretch of time, played by an animator's states.</summary>
public sealed class AnimationClip : DataAsset
{
    public List<AnimationCurve> Curves = new();
    public List<AnimationEvent> Events = new();

    /// <summary>Whether playback starts again at the end instead of holding the last pose.</summary>
    public bool Loop;

    // 0: the clip ends at its last key or event.
    [Serialized] private float _length;

    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            var end = 0f;
            foreach (var curve in Curves) end = MathF.Max(end, curve.EndTime);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = MathF.Max(0f, value);
    }

    /// <summary>Sorts keys and events by time; done before playing, so clips written in any order play right.</summary>
    internal void Prepare()
    {
        foreach (var curve in Curves) curve.SortKeys();
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }
}
