/*
 * Checks the volumetric figure in the AR scene: where it stands, how it plays, its keys, and what
 * happens without a sequence. Each test starts from SceneWithFigure, which sets the configuration,
 * installs the device, loads the scene and steps until the figure has an instance. Waits for
 * playback and sound are bounded by real time instead of a number of steps. The configuration is
 * shared by the whole process, so Dispose empties it.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Tour.Figure;
using Kinora.Volumetric;
using Kinora.XR;

namespace Kinora.Tour.Tests;

public class FigureSceneTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        // Without this a later test would still find this test's sequence.
        AppConfiguration.Current = AppConfiguration.FromValues([]);
    }

    /// <summary>The AR scene, with the small generated sequence as its figure unless told otherwise, stepped until the figure stands.</summary>
    private FigurePlacement SceneWithFigure(bool withSequence = true)
    {
        // Must come before LoadScene, as the scene reads its settings while loading.
        if (withSequence) AppConfiguration.Current = AppConfiguration.FromValues([new(VolumetricFigure.SequenceSetting, GeneratedSequence.WriteTemp())]);
        SimulatedDevice.Install(_host.Engine);
        _host.LoadScene(ArScene.SceneName, ArScene.Build);
        var placement = SceneObject.FindFirst<FigurePlacement>()!;
        // An instance means only that the figure is placed; its mesh and sound may still be on
        // their way, so tests wait for those themselves.
        Assert.True(_host.StepUntil(() => placement.Instance is not null, 900), $"lifecycle {SceneObject.FindFirst<ARLifecycleManager>()!.State}");
        return placement;
    }

    [Fact]
    public void Once_planes_are_found_the_figure_stands_on_the_floor_facing_the_device_and_plays_with_its_sound()
    {
        var placement = SceneWithFigure();
        var lifecycle = SceneObject.FindFirst<ARLifecycleManager>()!;
        Assert.True(_host.StepUntilReal(() => placement.Player!.NbVertices > 0 && placement.m_LoadingBar!.Unit > 0, TimeSpan.FromSeconds(10)));

        var figure = placement.Instance!.Transform;
        var camera = Kinora.Engine.Camera.Main!.Transform;
        // The lowest upward-facing plane is taken as the floor, which rules out any raised
        // surface.
        var floor = lifecycle.m_PlaneService!.trackables.Where(p => p.alignment == PlaneAlignment.HorizontalUp).Min(p => p.center.Y);
        Assert.Equal(floor, figure.Position.Y, 3);
        var toFigure = figure.Position - camera.Position;
        // Distance is measured along the floor, without height: an offset of (0, -1.4, 2) counts
        // as 2.
        Assert.Equal(placement.m_Distance, new Vector2(toFigure.X, toFigure.Z).Length(), 2);
        // Its front, local +z, points back at the device.
        Assert.True(Vector3.Dot(figure.Forward, -Vector3.Normalize(toFigure with { Y = 0 })) > 0.99f, $"facing {figure.Forward}");

        var player = placement.Player!;
        Assert.True(player.IsPlaying);
        var sound = placement.Instance.GetComponent<AudioSource>()!;
        // The sound must last as long as the frames: 6 frames at 30 a second would need 0.2
        // seconds.
        Assert.Equal(player.SequenceNbOfFrames / player.Framerate, sound.Clip!.Length, 2);
        Assert.True(_host.StepUntilReal(() => sound.IsPlaying, TimeSpan.FromSeconds(5)));
        Assert.Same(player, placement.m_LoadingBar!._plugin4DS);
    }

    [Fact]
    public void The_diagnostics_key_shows_the_panel_and_the_pause_key_pauses_the_figure()
    {
        var placement = SceneWithFigure();

        Press(FigureKeys.DiagnosticsKey);
        // Read from the recorded overlay text, so no window is needed. The generated sequence has
        // 6 frames.
        Assert.Contains(Overlay.RecordFrame(), c => c.Text == "Nb Frames: 6 frames");
        Assert.True(placement.Instance!.GetComponent<Sync4DS>()!._debugInfo);
        Press(FigureKeys.PauseKey);
        Assert.False(placement.Player!.IsPlaying);
        Press(FigureKeys.PauseKey);
        Assert.True(placement.Player.IsPlaying);
        Press(FigureKeys.DiagnosticsKey);
        Assert.DoesNotContain(Overlay.RecordFrame(), c => c.Text.StartsWith("Nb Frames"));
    }

    /// <summary>
    /// Down and up each get a step of their own, so a second Press of the same key counts as a new
    /// press.
    /// </summary>
    private void Press(Key key)
    {
        _host.Input.SetKey(key, true);
        _host.Step();
        _host.Input.SetKey(key, false);
        _host.Step();
    }

    [Fact]
    public void Without_its_sequence_the_scene_runs_on_and_says_why()
    {
        // The figure is still placed without a sequence; only its player stays uninitialized.
        var placement = SceneWithFigure(withSequence: false);
        _host.StepFrames(10);

        Assert.False(placement.Player!.IsInitialized);
        Assert.False(placement.m_LoadingBar!.SceneObject.ActiveSelf);
        // The missing file is reported by the player's own message, while the check below makes
        // sure nothing else logged a failure.
        Assert.Contains(_host.LogTexts, t => t.StartsWith("FDV Error: cannot open 4ds file at location ") && t.EndsWith("figure.4ds"));
        Assert.DoesNotContain(_host.LogTexts, t => t.Contains(" failed"));
    }
}
