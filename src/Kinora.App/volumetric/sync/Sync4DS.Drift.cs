using Kinora.Engine;
using static Kinora.Volumetric.DiagnosticsText;

namespace Kinora.Volumetric;

public partial class Sync4DS : IOverlayDrawer
{
    /// <summary>With <see cref="_debugInfo"/> on: one line per sound source with its drift from the sequence, numbered by entry.</summary>
    public void OnOverlay()
    {
        if (!_debugInfo || _sequence is null) return;
        var fps = _sequence.Framerate;
        for (var i = 1; i <= _audioSources.Length; i++)
        {
            var entry = _audioSources[i - 1];
            if (!entry.audioSource.IsAlive() || entry.audioSource!.Clip is not { } clip) continue;
            Overlay.Label(new Rect(10, i * 18 + 20, 200, 20),
                "Audio Sync " + TwoDigits(i) + ": " + TwoDecimals(DriftSeconds(entry, clip, fps)) + "sec\n");
        }
    }

    /// <summary>How far the sequence is ahead of the sound, in seconds.</summary>
    public float DriftSeconds(AudioSource4DS entry, AudioClip clip, float fps) =>
        (_sequence!.CurrentFrame - entry.startOnFrame) / fps - entry.audioSource!.TimeSamples / (float)clip.Frequency;
}
