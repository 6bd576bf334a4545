/*
 * Draws the player's diagnostics as absolutely placed text lines on the overlay. It measures
 * nothing itself: polling and uploading keep the mesh counts, rates and frame total that it reads
 * from the shared fields. Without an open sequence it stops after one line, since the remaining
 * values come from the source.
 */
using Kinora.Engine;
using static Kinora.Volumetric.DiagnosticsText;

namespace Kinora.Volumetric;

public partial class Plugin4DS : IOverlayDrawer
{
    private const string Paused = "paused";

    /// <summary>With <see cref="DebugInfo"/> on: the sequence's facts and the playback rates, at the top right.</summary>
    public void OnOverlay()
    {
        if (!_debugInfo) return;
        var w = Screen.Width;
        Overlay.Box(new Rect(w - 210, 10, 200, 330));
        void Line(float y, string text) => Overlay.Label(new Rect(w - 200, y, 190, 20), text);
        void Heading(float y, string text) => Overlay.Label(new Rect(w - 200, y, 190, 20), text, OverlayStyle.BoldWhite);

        Heading(20, "Sequence ");
        if (_dataSource is not { } source)
        {
            Line(35, "No sequence open");
            return;
        }
        var fps = source.FrameRate;
        var n = SequenceNbOfFrames;
        var playing = _isPlaying;
        // Time since Play minus the time the uploaded frames cover, so positive means display
        // lags. At 25 fps, 240 uploads after 10 s give (10000 - 9600) / 1000 = 0.4 sec. Play
        // resets both inputs when it starts polling.
        var delay = playing ? ((Clock.Now - _playDate).TotalMilliseconds - _totalFramesPlayed * 1000.0 / fps) / 1000 : 0;
        // The rate fields keep their last measurement when polling stops, so a paused player shows
        // the word instead.
        var decoding = playing ? TwoDecimals(_decodingFPS) + " fps" : Paused;
        var updating = playing ? TwoDecimals(_updatingFPS) + " fps" : Paused;

        Line(35, "Length: " + TwoDecimals(n / fps) + " sec");
        Line(50, "Nb Frames: " + n + " frames");
        Line(65, "Frame rate: " + TwoDecimals(fps) + " fps");
        Line(80, "Max vertices: " + source.MaxVertices);
        Line(95, "Max triangles: " + source.MaxTriangles);
        Line(110, "Texture format: " + source.TextureFormat);
        Line(125, "Texture size: " + source.TextureSize + "x" + source.TextureSize + "px");
        Heading(150, "Current Mesh");
        Line(165, "Nb vertices: " + _nbVertices);
        Line(180, "Nb triangles: " + _nbTriangles);
        Heading(205, "Playback");
        Line(220, "Time: " + TwoDecimals(CurrentFrame / fps) + " sec");
        Line(235, "Decoding rate: " + decoding);
        Line(250, "Decoding delay: " + TwoDecimals(delay) + " sec");
        Line(265, "Updating rate: " + updating);
    }
}
