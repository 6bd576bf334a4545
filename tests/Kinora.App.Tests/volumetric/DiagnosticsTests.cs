/*
 * Checks what the player and the sound sync write to the debug overlay, and how the player shows a
 * single preview frame. The overlay tests bring a rig into a known state, record one overlay pass
 * with Overlay.RecordFrame and compare the commands by position, text and style. Where AutoPlay is
 * off the test picks the frame itself, so the text can be compared exactly; the test of the rates
 * plays in real time and can only check ranges and formats. The preview tests call the player
 * directly and look at the renderer's material and mesh afterwards.
 */
using System.Text.RegularExpressions;
using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class DiagnosticsTests
{
    /// <summary>
    /// Picks the panel's labels by their X, 10 units inside the left edge of the box at
    /// Screen.Width - 210, and keys them by Y. ToDictionary throws on a repeated key, so two lines
    /// drawn at the same height fail the test as well.
    /// </summary>
    private static Dictionary<float, string> PanelLines(IReadOnlyList<OverlayCommand> commands) =>
        commands.Where(c => c.Kind == OverlayCommandKind.Label && c.Rect.X == Screen.Width - 200).ToDictionary(c => c.Rect.Y, c => c.Text);

    [Fact]
    public void A_paused_player_shows_its_sequence_facts_with_paused_rates()
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p =>
        {
            p.AutoPlay = false;
            p.DebugInfo = true;
        });
        rig.Player.GotoFrame(3);
        rig.Host.Step();

        var commands = Overlay.RecordFrame();

        var box = Assert.Single(commands, c => c.Kind == OverlayCommandKind.Box);
        Assert.Equal(new Rect(Screen.Width - 210, 10, 200, 330), box.Rect);
        var header = SequenceFiles.Header();
        var expected = Expected[3];
        // The dictionaries are compared whole, so a missing line fails as surely as a wrong one.
        // At 30 frames a second the six frames last 6 / 30 = 0.20 s, and frame 3 lies at 3 / 30 =
        // 0.10 s.
        Assert.Equal(new Dictionary<float, string>
        {
            [20] = "Sequence ",
            [35] = "Length: 00.20 sec",
            [50] = "Nb Frames: 6 frames",
            [65] = "Frame rate: 30.00 fps",
            [80] = "Max vertices: " + header.MaxVertices,
            [95] = "Max triangles: " + header.MaxTriangles,
            [110] = "Texture format: DXT1",
            [125] = "Texture size: 16x16px",
            [150] = "Current Mesh",
            [165] = "Nb vertices: " + expected.Mesh.VertexCount,
            [180] = "Nb triangles: " + expected.Mesh.TriangleCount,
            [205] = "Playback",
            [220] = "Time: 00.10 sec",
            [235] = "Decoding rate: paused",
            [250] = "Decoding delay: 00.00 sec",
            [265] = "Updating rate: paused",
        }, PanelLines(commands));
        // Assert.All passes on an empty selection; the comparison above has already proved that
        // the three headings are there.
        Assert.All(commands.Where(c => c.Text is "Sequence " or "Current Mesh" or "Playback"), c => Assert.Same(OverlayStyle.BoldWhite, c.Style));
        Assert.All(commands.Where(c => c.Kind == OverlayCommandKind.Label && c.Text is not ("Sequence " or "Current Mesh" or "Playback")),
            c => Assert.Same(OverlayStyle.Default, c.Style));

        rig.Player.DebugInfo = false;
        Assert.Empty(Overlay.RecordFrame());
    }

    /// <summary>
    /// Indexed by frame number; static, so the sequence is decoded once for the class and not for
    /// each test.
    /// </summary>
    private static readonly IReadOnlyList<(Kinora.Codec4DS.Format.MeshData Mesh, byte[] Texture)> Expected = SequenceFiles.DecodedFrames();

    [Fact]
    public void While_playing_the_rates_measure_frames_a_second()
    {
        using var rig = new PlayerRig(LongSequence.SixtyFrames, p => p.DebugInfo = true);
        // The rates are wall-clock measurements, like the library's playback.
        rig.Host.Engine.Clock = new SystemWallClock();
        // At 30 frames a second 1.3 s covers about 39 of the sixty frames, so the rates are read
        // before the sequence runs out.
        rig.StepFor(1.3);

        var lines = PanelLines(Overlay.RecordFrame());

        // The range is wide around the nominal 30 because a loaded machine delivers unevenly.
        Assert.InRange(rig.Player.DecodingFPS, 20, 40);
        Assert.InRange(rig.Player.UpdatingFPS, 20, 40);
        Assert.Matches(new Regex(@"^Decoding rate: \d{2,}\.\d{2} fps$"), lines[235]);
        Assert.Matches(new Regex(@"^Updating rate: \d{2,}\.\d{2} fps$"), lines[265]);
        // The delay may have either sign, hence the optional minus that the rates lack.
        Assert.Matches(new Regex(@"^Decoding delay: -?\d{2,}\.\d{2} sec$"), lines[250]);
    }

    [Fact]
    public void Sound_drift_lines_are_numbered_by_entry_skipping_entries_without_a_source()
    {
        using var rig = new PlayerRig(LongSequence.SixtyFrames, p => p.AutoPlay = false);
        // One channel at 48000 samples a second with 96000 samples makes a clip of 2 s, long
        // enough for both positions set below.
        AudioSource Sound(string name)
        {
            var source = new SceneObject(name).AddComponent<AudioSource>();
            source.Clip = AudioClip.Create(name, 1, 48000, new float[96000]);
            return source;
        }
        var (first, third) = (Sound("first"), Sound("third"));
        var sync = rig.Figure.AddComponent<Sync4DS>();
        sync._debugInfo = true;
        // The middle entry has no source. It gets no line but keeps its number and its row: the
        // lines expected below are 01 and 03, at heights 38 and 74, two rows of 18 apart.
        sync._audioSources =
        [
            new AudioSource4DS { audioSource = first, startOnFrame = 0 },
            new AudioSource4DS(),
            new AudioSource4DS { audioSource = third, startOnFrame = 30 },
        ];
        rig.Player.GotoFrame(45);
        // No frame is stepped between here and the recording, so the drift follows from these
        // positions alone.
        first.TimeSamples = 48000;
        third.TimeSamples = 12000;

        var lines = Overlay.RecordFrame().Where(c => c.Text.StartsWith("Audio Sync")).ToList();

        // Frame 45 is 1.5 s into the first clip (at 1 s: 0.5 s behind) and 0.5 s into the third (at 0.25 s).
        Assert.Equal(["Audio Sync 01: 00.50sec\n", "Audio Sync 03: 00.25sec\n"], lines.Select(l => l.Text));
        Assert.Equal([new Rect(10, 38, 200, 20), new Rect(10, 74, 200, 20)], lines.Select(l => l.Rect));
    }

    [Fact]
    public void A_preview_shows_the_chosen_frame_without_playing_on_a_material_of_its_own()
    {
        using var rig = new PlayerRig("", p =>
        {
            p.PreviewFrame = 3;
            p.DebugInfo = true;
        });
        var shared = rig.Renderer.SharedMaterial!;
        // The sequence is named only after the scene has loaded, so the frame asserted below has
        // to come from the Preview call.
        rig.Player.SequenceName = GeneratedSequence.WriteTemp();

        rig.Player.Preview();

        Assert.True(rig.Player.IsInitialized);
        Assert.False(rig.Player.IsPlaying);
        Assert.True(rig.Player.DebugInfo);
        Assert.Equal(3, rig.Player.CurrentFrame);
        Assert.Equal(3, Assert.Single(rig.NewModels));
        ShownFrame.Take(rig).AssertHolds(Expected[3]);
        // Two material objects, but one texture object held by both.
        Assert.NotSame(shared, rig.Renderer.SharedMaterial);
        Assert.Same(shared.MainTexture, rig.Renderer.SharedMaterial!.MainTexture);

        // Played afterwards, the one mesh of the preview serves every upload.
        rig.Player.Play(true);
        // Four models are the one from the preview and at least three from playing.
        Assert.True(rig.StepUntil(() => rig.NewModels.Count >= 4), $"frames: {string.Join(' ', rig.NewModels)}");
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_preview_texture_is_made_uncompressed_at_most_once_a_second_and_never_from_DXT1()
    {
        using var rig = new PlayerRig("", shader: Shader.Standard);
        var material = rig.Renderer.SharedMaterial!;
        var rgb = new Texture2D(2, 2, TextureFormat.RGB24);
        rgb.SetPixel(1, 0, new Color32(10, 20, 30, 255));
        material.MainTexture = rgb;

        // The test has not moved the clock yet, so the limit of once a second holds this call
        // back; the same call converts after 1100 ms.
        rig.Player.ConvertPreviewTexture();
        Assert.Same(rgb, material.MainTexture);

        rig.Host.AdvanceClock(TimeSpan.FromMilliseconds(1100));
        rig.Player.ConvertPreviewTexture();
        var converted = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal(TextureFormat.RGBA32, converted.Format);
        Assert.Equal(new Color32(10, 20, 30, 255), converted.GetPixel(1, 0));
        Assert.Equal(TextureWrapMode.Clamp, converted.WrapMode);

        var dxt1 = new Texture2D(4, 4, TextureFormat.DXT1);
        material.MainTexture = dxt1;
        // The second has passed again, so it is the format and not the time limit that keeps this
        // texture in place.
        rig.Host.AdvanceClock(TimeSpan.FromMilliseconds(1100));
        rig.Player.ConvertPreviewTexture();
        Assert.Same(dxt1, material.MainTexture);
    }
}
