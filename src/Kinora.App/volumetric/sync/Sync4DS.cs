using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>
/// Makes sound and animation follow the player beside it: the sequence's frame decides which sample each sound
/// source should play and where each animator should stand. Sound runs freely and is moved only when it drifts
/// past the tolerance; animators do not advance by themselves and are set on every new frame.
/// </summary>
public partial class Sync4DS : Component
{
    public Plugin4DS? _sequence;
    public int _audioPrecisionInMsec = 100;
    public AudioSource4DS[] _audioSources = [new()];
    public AnimationSource4DS[] _animationSources = [new()];
    public bool _debugInfo;

    private float _audioSynchroPrecision;
    private float _animationNormalizer = 1;

    protected override void Awake() => _sequence = GetComponent<Plugin4DS>();

    protected override void Start()
    {
        _audioSynchroPrecision = _audioPrecisionInMsec / 1000f;
        foreach (var entry in _animationSources)
            if (entry.animationSource.IsAlive()) entry.animationSource!.Speed = 0;
        if (_sequence is null) return;
        _animationNormalizer = Math.Max(1, _sequence.SequenceNbOfFrames - 1);
        _sequence.OnNewModel += SyncAnimationSources;
    }

    // After the player's polls, so sound and sequence are compared at the same moment: a main-thread stall moves
    // both alike, and read before the polls the frame would lag the sound by the whole stall.
    protected override void LateUpdate() => SyncAudioSources();

    protected override void OnDestroy()
    {
        if (_sequence is not null) _sequence.OnNewModel -= SyncAnimationSources;
    }

    /// <summary>
    /// The sample of the source's clip for a frame counted from the entry's start frame. The product of frame and
    /// sample rate is a 32-bit integer, so frames must stay below 2^31 over the rate (44739 at 48000 Hz).
    /// </summary>
    public int SeqToClipSample(AudioSource source, int frame) =>
        (int)(unchecked(frame * (source.Clip?.Frequency ?? 0)) / (_sequence?.Framerate ?? 0f));

    /// <summary>Pauses the sources while the player does not play; otherwise starts each at its sample, moving it only past the tolerance.</summary>
    public void SyncAudioSources()
    {
        if (_audioSources.Length == 0 || _sequence is null) return;
        var frame = Math.Max(0, _sequence.CurrentFrame);
        foreach (var entry in _audioSources)
        {
            var source = entry.audioSource;
            if (!source.IsAlive() || source!.Clip is not { } clip) continue;
            if (!_sequence.IsPlaying)
            {
                source.Pause();
                continue;
            }
            var s = SeqToClipSample(source, frame - entry.startOnFrame);
            if (s < 0 || clip.Length * clip.Frequency <= s)
            {
                source.Pause();
                continue;
            }
            if (Math.Abs(s - source.TimeSamples) / (float)clip.Frequency > _audioSynchroPrecision) source.TimeSamples = s;
            if (!source.IsPlaying) source.Play();
        }
    }

    /// <summary>Puts every animator's current state where the sequence is: its start on frame 0, its end on the last frame.</summary>
    public void SyncAnimationSources()
    {
        if (_sequence is null) return;
        var time = _sequence.CurrentFrame / _animationNormalizer;
        foreach (var entry in _animationSources)
            if (entry.animationSource.IsAlive()) entry.animationSource!.Play(null, -1, time);
    }

    /// <summary>For authoring: the sources are the sequence's to start, and never loop on their own.</summary>
    public void OnValidate()
    {
        foreach (var entry in _audioSources)
        {
            if (!entry.audioSource.IsAlive()) continue;
            entry.audioSource!.PlayOnAwake = false;
            entry.audioSource.Loop = false;
        }
    }
}
