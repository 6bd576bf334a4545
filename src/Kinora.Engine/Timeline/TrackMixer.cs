namespace Kinora.Engine.Timeline;

/// <summary>
/// A track built for one play of a timeline: each clip's behaviour, and which clips are playing. Each frame
/// it stops the clips the time has left before it starts the ones the time has entered, so that one clip
/// can hand its object straight to the next.
/// </summary>
public sealed class TrackMixer
{
    private readonly Entry[] _entries;

    internal TrackMixer(TrackAsset track, SceneObject playerObject)
    {
        Track = track;
        _entries = track.Clips
            .Where(c => c is not null)
            .Select(c => new Entry(c, c.Asset is null ? null : Create(c.Asset, playerObject)))
            .ToArray();
    }

    public TrackAsset Track { get; }

    internal void Evaluate(TimelinePlayer player, double time, bool atEnd, object? bound)
    {
        foreach (var e in _entries)
            if (e.Playing && !IsInside(e.Clip, time, atEnd)) Stop(e, player, time, ClipStopReason.Left);

        foreach (var e in _entries)
        {
            if (e.Behaviour is null || !IsInside(e.Clip, time, atEnd)) continue;
            var frame = new ClipFrame(player, e.Clip, time - e.Clip.Start);
            if (!e.Playing)
            {
                e.Playing = true;
                try { e.Behaviour.OnClipStart(frame); }
                catch (Exception ex) { Report(e, nameof(ClipBehaviour.OnClipStart), ex); }
            }
            try { e.Behaviour.ProcessFrame(frame, bound); }
            catch (Exception ex) { Report(e, nameof(ClipBehaviour.ProcessFrame), ex); }
        }
    }

    internal void StopAll(TimelinePlayer player, double time, ClipStopReason reason)
    {
        foreach (var e in _entries)
            if (e.Playing) Stop(e, player, time, reason);
    }

    private static void Stop(Entry e, TimelinePlayer player, double time, ClipStopReason reason)
    {
        e.Playing = false;
        var frame = new ClipFrame(player, e.Clip, time - e.Clip.Start);
        try { e.Behaviour!.OnClipStop(frame, reason); }
        catch (Exception ex) { Report(e, nameof(ClipBehaviour.OnClipStop), ex); }
    }

    // At the held end of the timeline a clip that reaches the end still plays.
    private static bool IsInside(TimelineClip clip, double time, bool atEnd) =>
        clip.Start <= time && (time < clip.End || (atEnd && time <= clip.End));

    private static ClipBehaviour? Create(ClipAsset asset, SceneObject playerObject)
    {
        try { return asset.CreateBehaviour(playerObject); }
        catch (Exception e)
        {
            Log.Error($"{asset.GetType().Name}.CreateBehaviour of clip asset \"{asset.Name}\" failed: {e}");
            return null;
        }
    }

    // Each hook is called in place rather than through a delegate, so that a frame of clips allocates nothing.
    private static void Report(Entry e, string hook, Exception ex) =>
        Log.Error($"{e.Behaviour!.GetType().Name}.{hook} of clip \"{e.Clip.DisplayName}\" failed: {ex}");

    private sealed class Entry(TimelineClip clip, ClipBehaviour? behaviour)
    {
        public TimelineClip Clip { get; } = clip;
        public ClipBehaviour? Behaviour { get; } = behaviour;
        public bool Playing { get; set; }
    }
}
