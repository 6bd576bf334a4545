/*
 * Plays a long sequence in real time and prints how far its sound strays from the picture, first
 * in steady playback and then after one stalled frame. The local Frame function paces and steps
 * the engine, DriftMs reads the current drift, and the sound's seek count serves as the number of
 * corrections. The second part rewinds the same player, so it depends on the first having run.
 */
using System.Diagnostics;
using Kinora.Engine;
using Kinora.Tour.Figure;

namespace Kinora.Volumetric.Bench;

/// <summary>
/// How far the figure's sound drifts from the sequence during real-time playback (frames paced at 60 a second,
/// the engine's time following the wall clock), and what a 200 ms stall of the main thread does: the drift right
/// after it and how many corrections bring it back within the tolerance.
/// </summary>
public static class SoundDrift
{
    public static void Run(int seconds)
    {
        var path = BenchMedia.MinuteFigure();
        AppConfiguration.Current = AppConfiguration.FromValues([new(VolumetricFigure.SequenceSetting, path)]);
        using var host = EngineHost.Create();
        host.Engine.Clock = new SystemWallClock();
        SceneObject? figure = null;
        host.LoadScene("Figure", _ => figure = SceneObject.Instantiate(VolumetricFigure.CreateTemplate()));
        var player = figure!.GetComponent<Plugin4DS>()!;
        var sync = figure.GetComponent<Sync4DS>()!;
        var entry = sync._audioSources[0];
        var sound = entry.audioSource!;
        // Checked before the wait for sound below, which has no time limit and would otherwise
        // spin for ever.
        if (!player.IsInitialized || sound.Clip is null) throw new InvalidOperationException($"{path} did not open");
        var tolerance = sync._audioPrecisionInMsec;

        var paced = Stopwatch.StartNew();
        var last = paced.Elapsed;
        // The stall sleeps inside the frame, so the engine receives it as one long step: 200 ms
        // passes about 0.2 s instead of 0.017 s.
        void Frame(TimeSpan? stall = null)
        {
            if (stall is { } pause) Thread.Sleep(pause);
            var due = last + TimeSpan.FromSeconds(1 / 60.0);
            while (paced.Elapsed < due) Thread.Sleep(1);
            var now = paced.Elapsed;
            host.Engine.Step((float)(now - last).TotalSeconds);
            last = now;
        }
        double DriftMs() => sync.DriftSeconds(entry, sound.Clip!, player.Framerate) * 1000;

        // Until the sound has started and settled.
        while (!sound.IsPlaying || player.CurrentFrame < 30) Frame();
        // Seeks made while starting up are excluded by counting from here.
        var seeks = sound.SeekCount;
        var drifts = new List<double>();
        var end = paced.Elapsed + TimeSpan.FromSeconds(seconds);
        // Stopping five frames short keeps the jump at the sequence's end out of the drift
        // figures, even if more seconds are asked for than it holds.
        while (paced.Elapsed < end && player.CurrentFrame < player.SequenceNbOfFrames - 5)
        {
            Frame();
            drifts.Add(DriftMs());
        }
        var corrections = sound.SeekCount - seeks;
        var absolute = drifts.Select(Math.Abs).ToList();
        Console.WriteLine($"sequence: {path}, tolerance {tolerance} ms");
        Console.WriteLine($"{drifts.Count / 60.0:F0} s of playback: drift median {Stats.Median(absolute):F1} ms, p99 {Stats.Percentile(absolute, 99):F1} ms, max {absolute.Max():F1} ms, corrections {corrections}");

        // Rewinding leaves enough sequence for the stall test, and two seconds of frames let the
        // sound settle. The seek count is read again afterwards so the rewind's own seeks are not
        // counted.
        player.GotoFrame(30);
        for (var i = 0; i < 120; i++) Frame();
        seeks = sound.SeekCount;
        Frame(TimeSpan.FromMilliseconds(200));
        var afterStall = DriftMs();
        // Stays 0 if the drift is already within tolerance. The wait gives up after 600 frames,
        // about ten seconds.
        var frames = 0;
        while (Math.Abs(DriftMs()) > tolerance && frames++ < 600) Frame();
        var settled = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            Frame();
            settled.Add(Math.Abs(DriftMs()));
        }
        Console.WriteLine($"200 ms stall: drift right after {afterStall:F1} ms; back within {tolerance} ms after {frames} more frames and {sound.SeekCount - seeks} correction(s); the next 2 s: max {settled.Max():F1} ms");
    }
}
