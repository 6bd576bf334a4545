namespace Kinora.Engine;

/// <summary>
/// Plays a clip. The position is a clock driven by the engine's frame time, so it advances the same with
/// or without a sound device; a backend with a device plays the samples at that position.
/// <see cref="Play"/> goes on from the current position (kept by <see cref="Pause"/> or set through
/// <see cref="TimeSamples"/>); <see cref="Stop"/> and the end of a clip that does not loop go back to 0.
/// </summary>
public sealed class AudioSource : Component
{
    [Serialized] private AudioClip? _clip;
    [Serialized] private bool _playOnAwake = true;
    [Serialized] private bool _loop;
    [Serialized] private float _volume = 1f;

    private bool _playing;
    private double _anchorSample;
    private double _anchorTime;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            Stop();
            _clip = value;
        }
    }

    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Counts explicit position changes, so a backend knows to jump rather than stream on.</summary>
    public int SeekCount { get; private set; }

    public bool IsPlaying
    {
        get
        {
            Advance();
            return _playing;
        }
    }

    /// <summary>Sample position within the clip (per channel).</summary>
    public int TimeSamples
    {
        get
        {
            Advance();
            return (int)(_playing ? CurrentExactSample() : _anchorSample);
        }
        set => Seek(value);
    }

    /// <summary>Position in seconds.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)TimeSamples / _clip.Frequency;
        set => TimeSamples = _clip is null ? 0 : (int)(value * _clip.Frequency);
    }

    public void Play()
    {
        if (_clip is null) return;
        Advance();
        if (_playing) return;
        _anchorTime = Now;
        _playing = true;
        AudioDevice.ReportSoundOff();
    }

    public void Pause()
    {
        Advance();
        if (!_playing) return;
        _anchorSample = CurrentExactSample();
        _playing = false;
    }

    public void UnPause() => Play();

    public void Stop()
    {
        _playing = false;
        _anchorSample = 0;
    }

    protected override void OnEnable()
    {
        AudioRegistry.Current.Sources.Add(this);
        if (_playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        AudioRegistry.Current.Sources.Remove(this);
        Stop();
    }

    private void Seek(int sample)
    {
        if (_clip is null) return;
        _anchorSample = Math.Clamp(sample, 0, Math.Max(0, _clip.Samples - 1));
        _anchorTime = Now;
        SeekCount++;
    }

    /// <summary>Folds the elapsed time into the anchor and handles the clip's end.</summary>
    private void Advance()
    {
        if (!_playing || _clip is null || _clip.Samples == 0) return;
        double sample = CurrentExactSample();
        if (sample < _clip.Samples) return;
        if (_loop)
        {
            _anchorSample = sample % _clip.Samples;
            _anchorTime = Now;
        }
        else
        {
            _playing = false;
            _anchorSample = 0;
        }
    }

    private double CurrentExactSample() => _anchorSample + Elapsed() * (_clip?.Frequency ?? 0);

    private double Elapsed() => Math.Max(0, Now - _anchorTime);

    private static double Now => EngineCore.Current.Time.TimeSinceStartExact;
}
