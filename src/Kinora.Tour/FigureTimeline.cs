using Kinora.Engine;
using Kinora.Engine.Timeline;
using Kinora.Engine.UI;
using Kinora.Volumetric;

namespace Kinora.Tour;

/// <summary>
/// The timeline mode's figure: on its first frame it lays out a looping timeline of two clips over different
/// frame ranges of the figure's own sequence (the second half, a rest, then the first half) and plays it,
/// and a status line shows the timeline's time, the clip under it and the figure's frame.
/// </summary>
public sealed class FigureTimeline : Component
{
    /// <summary>Seconds the figure stands still between the clips.</summary>
    public const double Rest = 0.5;

    public Text? m_Status;

    private Plugin4DS? _figure;
    private TimelinePlayer? _timeline;

    public TimelinePlayer? Timeline => _timeline;

    protected override void Start()
    {
        _figure = GetComponent<Plugin4DS>();
        if (_figure is null || !_figure.IsInitialized || _figure.SequenceNbOfFrames < 2 || _figure.Framerate <= 0)
        {
            Log.Warning("Timeline mode: the figure has no sequence to lay out");
            if (m_Status.IsAlive()) m_Status!.Value = "Timeline: the figure has no sequence to play";
            return;
        }
        var frames = _figure.SequenceNbOfFrames;
        var half = frames / 2;
        var track = DataAsset.Create<Track4DS>("Figure");
        var second = Clip("second half", 0, half, frames - 1, _figure.Framerate);
        track.Clips.Add(second);
        track.Clips.Add(Clip("first half", second.End + Rest, 0, half - 1, _figure.Framerate));
        var asset = DataAsset.Create<TimelineAsset>("Figure timeline");
        asset.Tracks.Add(track);

        _timeline = AddComponent<TimelinePlayer>();
        _timeline.PlayOnAwake = false;
        _timeline.WrapMode = TimelineWrapMode.Loop;
        _timeline.Timeline = asset;
        _timeline.SetBinding(track, SceneObject);
        _timeline.Play();
        Log.Info($"Timeline mode: frames {half}-{frames - 1}, then {0}-{half - 1}, looping every {asset.Duration:0.0} s");
    }

    protected override void Update()
    {
        if (_timeline is null || _figure is null || !m_Status.IsAlive()) return;
        var time = _timeline.Time;
        var clip = _timeline.Timeline!.Tracks[0].Clips.Find(c => c.Start <= time && time < c.End);
        var range = clip?.Asset is Playable4DS p ? $"{clip.DisplayName} {p.sequence4DS.firstFrame}-{p.sequence4DS.lastFrame}" : "rest";
        m_Status!.Value = $"Timeline {time:0.0}/{_timeline.Duration:0.0} s   {range}   frame {_figure.CurrentFrame}";
    }

    // At the figure's own rate, so each clip ends as its range does.
    private static TimelineClip Clip(string name, double start, int first, int last, float frameRate)
    {
        var playable = DataAsset.Create<Playable4DS>(name);
        playable.sequence4DS.firstFrame = first;
        playable.sequence4DS.lastFrame = last;
        return new TimelineClip { DisplayName = name, Start = start, Duration = (last - first) / (double)frameRate, Asset = playable };
    }
}
