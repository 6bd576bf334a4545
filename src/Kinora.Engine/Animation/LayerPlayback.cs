namespace Kinora.Engine.Animation;

/// <summary>The state one layer of an animator plays, its time and the events it has passed.</summary>
internal sealed class LayerPlayback(AnimatorLayer layer)
{
    private readonly List<AnimationEvent> _due = new();
    private BoundClip? _bound;
    // Events after this time are still to come; at exactly this time too while the cursor is inclusive.
    private float _eventCursor;
    private bool _cursorInclusive = true;

    public AnimatorLayer Layer { get; } = layer;
    public AnimatorState? State { get; private set; }
    public float Time { get; private set; }

    private float Length => State?.Clip?.Length ?? 0f;

    public float NormalizedTime => Length > 0f ? Time / Length : 0f;

    /// <summary>Starts a state, or moves the one playing; a negative infinity keeps the time of the state already playing.</summary>
    public void Play(AnimatorState state, float normalizedTime, SceneObject root)
    {
        var same = state == State;
        if (!same)
        {
            State = state;
            state.Clip?.Prepare();
            _bound = state.Clip is null ? null : new BoundClip(state.Clip, root);
            Time = 0f;
            Reset(0f);
        }
        if (float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime)) return;
        var time = Place(normalizedTime * Length);
        // A move forwards passes the events in between; a move back starts them over from there.
        if (!same || time < _eventCursor) Reset(time);
        Time = time;
    }

    public void Rewind()
    {
        Time = 0f;
        Reset(0f);
    }

    /// <summary>Advances by the given seconds of clip time and writes the pose.</summary>
    public void Advance(float seconds, SceneObject root)
    {
        if (State is null) return;
        var clip = State.Clip;
        if (clip is null) return;
        _due.Clear();
        var length = clip.Length;
        var time = Time + seconds;
        if (seconds >= 0f && clip.Loop && length > 0f && time >= length)
        {
            Collect(clip, length);
            time %= length;
            Reset(0f);
        }
        else if (seconds < 0f && time < 0f && clip.Loop && length > 0f)
        {
            time = length + time % length;
        }
        Time = Place(time);
        if (seconds >= 0f) Collect(clip, Time);
        else Reset(Time);

        _bound?.Apply(Time);
        foreach (var e in _due) AnimationEventDispatch.Send(root, e, clip);
    }

    private float Place(float time)
    {
        var length = Length;
        if (length <= 0f) return 0f;
        if (State?.Clip is { Loop: true } && (time < 0f || time >= length)) return ((time % length) + length) % length;
        return Math.Clamp(time, 0f, length);
    }

    private void Reset(float time)
    {
        _eventCursor = time;
        _cursorInclusive = true;
    }

    private void Collect(AnimationClip clip, float until)
    {
        foreach (var e in clip.Events)
        {
            var after = _cursorInclusive ? e.Time >= _eventCursor : e.Time > _eventCursor;
            if (after && e.Time <= until) _due.Add(e);
        }
        _eventCursor = until;
        _cursorInclusive = false;
    }
}
