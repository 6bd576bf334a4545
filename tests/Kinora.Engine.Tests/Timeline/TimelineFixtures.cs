using Kinora.Engine.Timeline;

namespace Kinora.Engine.Tests.Timeline;

/// <summary>A component a test track binds to.</summary>
public sealed class Stage : Component
{
}

/// <summary>A clip type that writes what the timeline calls into a shared journal.</summary>
public sealed class JournalClip : ClipAsset
{
    public string Label = "";
    [NotSerialized] public List<string>? Journal;
    [NotSerialized] public int Created;

    public override ClipBehaviour CreateBehaviour(SceneObject playerObject)
    {
        Created++;
        return new Behaviour(this);
    }

    private sealed class Behaviour(JournalClip asset) : ClipBehaviour
    {
        public override void OnClipStart(ClipFrame frame) => asset.Journal?.Add($"{asset.Label} start {frame.LocalTime:0.###}");

        public override void ProcessFrame(ClipFrame frame, object? boundObject) =>
            asset.Journal?.Add($"{asset.Label} frame {frame.LocalTime:0.###} {boundObject?.ToString() ?? "unbound"}");

        public override void OnClipStop(ClipFrame frame, ClipStopReason reason) => asset.Journal?.Add($"{asset.Label} stop {reason}");
    }
}

/// <summary>A track type that binds to <see cref="Stage"/> and notes when it is built.</summary>
public sealed class StageTrack : TrackAsset
{
    [NotSerialized] public List<string>? Journal;

    public override Type BindingType => typeof(Stage);

    public override TrackMixer CreateTrackMixer(SceneObject playerObject)
    {
        Journal?.Add($"build on {playerObject.Name}");
        return base.CreateTrackMixer(playerObject);
    }
}
