namespace Kinora.Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> from a scene object: its time advances with the frame time in the
/// engine's animation step, and each track's clips are started, processed with the track's bound object and
/// stopped as the time enters and leaves them. Every play from stopped builds the tracks and the clips'
/// behaviours afresh.
/// </summary>
public sealed class TimelinePlayer : Component, IEvaluatedEachFrame
{
    [Serialized] private TimelineAsset? _timeline;
    [Serialized] private List<TrackBinding> _bindings = new();
    [Serialized] private bool _playOnAwake = true;
    [Serialized] private TimelineWrapMode _wrapMode = TimelineWrapMode.Hold;
    [Serialized] private double _initialTime;

    private TrackMixer[] _mixers = [];
    private object?[] _bound = [];
    private double _time;
    // A time set while stopped: where the next play starts instead of the initial time.
    private double? _startAt;
    // The next evaluation is at the time as it stands (just started, resumed or set), without the frame's delta.
    private bool _holdTimeOnce;

    public TimelineAsset? Timeline
    {
        get => _timeline;
        set
        {
            Stop();
            _timeline = value;
        }
    }

    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public TimelineWrapMode WrapMode { get => _wrapMode; set => _wrapMode = value; }

    /// <summary>Where playing starts from, and where <see cref="Stop"/> puts the time back to.</summary>
    public double InitialTime { get => _initialTime; set => _initialTime = Math.Max(0, value); }

    public TimelinePlayState State { get; private set; }

    public double Duration => _timeline?.Duration ?? 0;

    /// <summary>
    /// Seconds from the timeline's start. Setting it moves the playhead; the clips follow in the next step.
    /// While stopped it is where the next play starts.
    /// </summary>
    public double Time
    {
        get => State == TimelinePlayState.Stopped ? _startAt ?? _initialTime : _time;
        set
        {
            var time = double.IsNaN(value) ? 0 : Math.Max(0, value);
            if (State == TimelinePlayState.Stopped) _startAt = time;
            else _time = time;
            _holdTimeOnce = true;
        }
    }

    /// <summary>The tracks as built for the current play (empty while stopped).</summary>
    public IReadOnlyList<TrackMixer> Mixers => _mixers;

    public SceneObject? GetBinding(TrackAsset track) => _bindings.Find(b => b.Track == track)?.Target;

    public void SetBinding(TrackAsset track, SceneObject? target)
    {
        var binding = _bindings.Find(b => b.Track == track);
        if (binding is null) _bindings.Add(binding = new TrackBinding { Track = track });
        binding.Target = target;
        for (var i = 0; i < _mixers.Length; i++)
            if (_mixers[i].Track == track) _bound[i] = Resolve(track);
    }

    /// <summary>Plays from the initial time (or the time set while stopped) when stopped, goes on from where it was when paused.</summary>
    public void Play()
    {
        if (State == TimelinePlayState.Playing) return;
        if (State == TimelinePlayState.Stopped)
        {
            Build();
            _time = _startAt ?? _initialTime;
            _startAt = null;
        }
        State = TimelinePlayState.Playing;
        _holdTimeOnce = true;
    }

    /// <summary>Keeps the time; the playing clips stop (reason <see cref="ClipStopReason.Paused"/>).</summary>
    public void Pause()
    {
        if (State != TimelinePlayState.Playing) return;
        State = TimelinePlayState.Paused;
        foreach (var mixer in _mixers) mixer.StopAll(this, _time, ClipStopReason.Paused);
    }

    /// <summary>The playing clips stop, the built tracks are dropped and the time goes back to the initial time.</summary>
    public void Stop()
    {
        if (State == TimelinePlayState.Stopped) return;
        State = TimelinePlayState.Stopped;
        foreach (var mixer in _mixers) mixer.StopAll(this, _time, ClipStopReason.Stopped);
        _mixers = [];
        _bound = [];
        _startAt = null;
    }

    protected override void OnEnable() => EngineCore.Current.Timelines.Add(this);

    protected override void Start()
    {
        if (_playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        EngineCore.Current.Timelines.Remove(this);
    }

    void IEvaluatedEachFrame.Evaluate(float deltaSeconds)
    {
        if (State != TimelinePlayState.Playing) return;
        if (!_holdTimeOnce) _time += deltaSeconds;
        _holdTimeOnce = false;

        var duration = Duration;
        var atEnd = false;
        if (_time >= duration)
        {
            switch (_wrapMode)
            {
                case TimelineWrapMode.None:
                    Stop();
                    return;
                case TimelineWrapMode.Loop when duration > 0:
                    foreach (var mixer in _mixers) mixer.StopAll(this, _time, ClipStopReason.Left);
                    _time %= duration;
                    break;
                default:
                    _time = duration;
                    atEnd = true;
                    break;
            }
        }
        for (var i = 0; i < _mixers.Length; i++) _mixers[i].Evaluate(this, _time, atEnd, Live(_bound[i]));
    }

    private void Build()
    {
        var mixers = new List<TrackMixer>();
        foreach (var track in _timeline?.Tracks ?? [])
        {
            if (track is null) continue;
            try { mixers.Add(track.CreateTrackMixer(SceneObject)); }
            catch (Exception e) { Log.Error($"{track.GetType().Name}.CreateTrackMixer of track \"{track.Name}\" failed: {e}"); }
        }
        _mixers = mixers.ToArray();
        _bound = _mixers.Select(m => Resolve(m.Track)).ToArray();
    }

    private object? Resolve(TrackAsset track)
    {
        var target = GetBinding(track);
        if (target is null || target.IsDestroyed) return null;
        return track.BindingType is { } type && typeof(Component).IsAssignableFrom(type) ? target.GetComponent(type) : target;
    }

    private static object? Live(object? bound) => bound switch
    {
        Component { IsDestroyed: true } => null,
        SceneObject { IsDestroyed: true } => null,
        _ => bound,
    };
}
